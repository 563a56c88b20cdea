using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>A character: a click on it goes to the scripts with the pointer event and the object under the pointer.</summary>
[LuaExport]
public class RoleController : UnitController
{
    protected GameObject? triggerUnit;

    /// <summary>The unit the character is touching, as the scripts accepted it.</summary>
    public GameObject? TriggerUnit
    {
        get => triggerUnit;
        set => triggerUnit = value;
    }

    protected override void Clicked(PointerEventData eventData)
    {
        if (dontSelect)
        {
            PassToGround(eventData);
            return;
        }
        sm?.lua_sceneManager?.CallMethod("ClickRoleObject", LuaValue.FromUserdata(eventData), LuaValue.FromUserdata(ObjectUnder(eventData)));
    }
}
