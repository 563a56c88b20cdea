using Vondari.Engine.Logging;
using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>
/// The one Lua state (Part 2.1). Provisional on this branch: creates the state with the shell's
/// exported types; the module loader, search path, ctx and script set-up arrive with GameContext.
/// </summary>
public sealed class LuaSvrManager
{
    private static LuaSvrManager? instance;

    public static LuaSvrManager GetInstance() => instance ??= new LuaSvrManager();

    /// <summary>The main state; null before <see cref="Initialize"/> completes.</summary>
    public LuaState? LuaState { get; private set; }

    /// <summary>The engine's log for exceptions of script calls.</summary>
    public EngineLog? EngineLog { get; set; }

    public void Initialize(Action<int>? cProgress, Action cComplete)
    {
        LuaState = ShellLua.CreateState(line => EngineLog?.Log(line));
        cComplete();
    }

    /// <summary>Hands the manager a state made elsewhere (tests, tools).</summary>
    internal void UseState(LuaState state) => LuaState = state;

    /// <summary>The engine's exception log.</summary>
    internal void LogException(Exception e) => EngineLog?.LogError(e.ToString());
}
