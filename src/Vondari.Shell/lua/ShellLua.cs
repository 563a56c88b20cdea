using Vondari.Engine.Scenes;
using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>Builds the shell's Lua state: the exported engine and shell types, in registration order.</summary>
public static class ShellLua
{
    public static LuaState CreateState(Action<string>? print = null) => LuaState.Create(new LuaStateOptions
    {
        Types = ScriptTypeOrder.Arrange(LuaGenerated.LuaExports.Types),
        Print = print,
    });

    /// <summary>Makes the script-driven components creatable by name (scene files, <c>go:AddComponent("...")</c>).</summary>
    public static void RegisterComponents(ComponentTypes types)
    {
        types.Register<LuaBehaviourBase>(nameof(LuaBehaviourBase));
        types.Register<LuaBehaviourDownUpBase>(nameof(LuaBehaviourDownUpBase));
        types.Register<LuaBehaviourDownUpBaseWithoutUpdate>(nameof(LuaBehaviourDownUpBaseWithoutUpdate));
        types.Register<UIDragBehaviour>(nameof(UIDragBehaviour));
    }
}
