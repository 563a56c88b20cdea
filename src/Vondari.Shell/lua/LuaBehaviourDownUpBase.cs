using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>
/// Forwards the first frame ("Start" with the own transform), every physics step
/// ("FixedUpdate"), and pointer down and up ("OnPointerDown", "OnPointerUp", without the event
/// record) to an instance of the Lua class named by <see cref="SetClass"/>.
/// </summary>
[LuaExport]
public class LuaBehaviourDownUpBase : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [LuaHide]
    public string luaClass = "";

    [LuaHide]
    public LuaTableProxy? table;

    /// <summary>Whether the physics step is forwarded.</summary>
    private protected virtual bool ForwardsFixedUpdate => true;

    /// <summary>Stores the name, makes the instance, calls its "AfterInit" with the own transform; returns the instance table.</summary>
    public LuaTable? SetClass(string className)
    {
        luaClass = className;
        table?.Dispose();
        table = new LuaTableProxy(className);
        table.CallMethod(ScriptContract.BehaviourClass.AfterInit, LuaValue.FromUserdata(Transform));
        return table.GetChunk();
    }

    /// <summary>The instance table, or null before <see cref="SetClass"/>.</summary>
    public LuaTable? GetClass() => table?.GetChunk();

    public void OnPointerDown(PointerEventData? eventData) => table?.CallMethod(ScriptContract.BehaviourClass.OnPointerDown);

    public void OnPointerUp(PointerEventData? eventData) => table?.CallMethod(ScriptContract.BehaviourClass.OnPointerUp);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp(eventData);

    protected override void Start() => table?.CallMethod(ScriptContract.BehaviourClass.Start, LuaValue.FromUserdata(Transform));

    protected override void FixedUpdate()
    {
        if (ForwardsFixedUpdate) table?.CallMethod(ScriptContract.BehaviourClass.FixedUpdate);
    }

    protected override void OnDestroy()
    {
        table?.Dispose();
        table = null;
    }

    protected override void OnCloned(Component original) => table = null;
}

/// <summary>As <see cref="LuaBehaviourDownUpBase"/>, without the physics-step call.</summary>
[LuaExport]
public class LuaBehaviourDownUpBaseWithoutUpdate : LuaBehaviourDownUpBase
{
    private protected override bool ForwardsFixedUpdate => false;
}
