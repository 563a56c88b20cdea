using Vondari.Engine.Physics;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// The player's own character: besides clicks, its trigger reports the units it touches, again at
/// every physics step until the scripts accept one as <see cref="RoleController.TriggerUnit"/>.
/// </summary>
[LuaExport]
public sealed class SelfController : RoleController, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public void OnTriggerEnter(Collider other) => Touch(other);

    public void OnTriggerStay(Collider other)
    {
        if (triggerUnit is null) Touch(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (triggerUnit is null || !ReferenceEquals(other.GameObject, triggerUnit)) return;
        var name = triggerUnit.Name;
        triggerUnit = null;
        sm?.lua_sceneManager?.CallMethod("TouchSceneUnitExit", name);
    }

    private void Touch(Collider other)
    {
        if (sm?.lua_sceneManager is not { } scripts) return;
        if (other.GameObject.GetComponent<UnitController>() is null) return;
        scripts.CallMethod("TouchSceneUnit", other.GameObject.Name);
    }
}
