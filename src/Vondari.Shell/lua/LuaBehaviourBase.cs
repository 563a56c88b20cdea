using Vondari.Engine.Core;
using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>
/// Forwards the first frame ("Start") and every physics step ("FixedUpdate") to an instance of
/// the Lua class a script names with <see cref="SetClass"/>; inert until then.
/// </summary>
[LuaExport]
public class LuaBehaviourBase : Behaviour
{
    [LuaHide]
    public string luaClass = "";

    [LuaHide]
    public LuaTableProxy? table;

    public void SetClass(string className)
    {
        luaClass = className;
        table = new LuaTableProxy(className);
    }

    protected override void Start() => table?.CallMethod(ScriptContract.BehaviourClass.Start);

    protected override void FixedUpdate() => table?.CallMethod(ScriptContract.BehaviourClass.FixedUpdate);

    protected override void OnDestroy()
    {
        table?.Dispose();
        table = null;
    }

    protected override void OnCloned(Component original)
    {
        // a clone does not share the original's Lua instance; a script sets its class anew
        table = null;
    }
}
