/*
 * Sets up and tears down what the Lua tests share: a temporary folder, an engine log collected in
 * memory, a headless world and the main Lua state. The shell keeps its manager, context and log in
 * statics, so the constructor resets them before building and Dispose clears them again. Test
 * classes join the collection declared here so that two fixtures never overlap.
 */
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Tests.Lua;

/// <summary>Tests that use the one main Lua state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaMainStateCollection
{
    public const string Name = "Lua main state";
}

/// <summary>A fresh shell Lua state made the main one, and a headless world on a manual clock.</summary>
internal sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        Root = Directory.CreateTempSubdirectory("vondari-shell-lua-").FullName;
        Log = new EngineLog();
        // Subscribed before the world is built, so lines logged during set-up are collected too.
        Log.Written += e => Lines.Add(e);
        Clock = new ManualClock();
        World = new World(new WorldOptions(Clock, new EnginePaths(Path.Combine(Root, "data"), Path.Combine(AppContext.BaseDirectory, "package")),
            new DeviceProfile(DeviceKind.Android, false), Log));
        ShellLua.RegisterComponents(World.ComponentTypes);
        Host = new HeadlessHost(World);
        // Both singletons are cleared first; otherwise GetInstance could hand back the manager of
        // an earlier test.
        GameContext.instance = null;
        LuaSvrManager.instance = null;
        Vondari.Shell.Startup.Log.level = Vondari.Shell.Startup.Log.DEBUG;
        Vondari.Shell.Startup.Log.printWay = false;
        Vondari.Shell.Startup.Log.Output = Log;
        Manager = LuaSvrManager.GetInstance();
        // Has to be set before Initialize, which puts this folder into Lua's package.path.
        Manager.ctx.localResPath = Path.Combine(Root, "data", "res");
        Manager.Initialize(null, () => { });
        State = Manager.LuaState!;
    }

    public LuaSvrManager Manager { get; }

    public string Root { get; }
    public EngineLog Log { get; }
    public List<LogEntry> Lines { get; } = new();
    public ManualClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public LuaState State { get; }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes errors logged since the last look.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    /// <summary>
    /// Returns the first result of the chunk and drops the rest. A chunk that returns nothing gives
    /// Nil, so callers needn't check for an empty array.
    /// </summary>
    public LuaValue Run(string code, string chunk = "test.lua") => State.DoString(code, chunk) is { Length: > 0 } r ? r[0] : LuaValue.Nil;

    public void Frame(double seconds = 0.02) => Host.Step(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// The Lua service is disposed while the manager can still be reached, then the statics are
    /// cleared, and the folder goes last.
    /// </summary>
    public void Dispose()
    {
        Manager.luaSrv.Dispose();
        LuaSvrManager.instance = null;
        GameContext.instance = null;
        Vondari.Shell.Startup.Log.Output = null;
        Directory.Delete(Root, recursive: true);
    }
}
