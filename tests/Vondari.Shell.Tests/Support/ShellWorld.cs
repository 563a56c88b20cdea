using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Routines;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.Tests.Support;

/// <summary>
/// A headless world over a copy of the sample package in a temporary directory, on a manual
/// clock, with fresh process-wide singletons. Before every frame it waits for the work running on
/// other threads (bundle reads, transfers, the update's writers and flush), so game time never runs
/// ahead of a worker and a test sees the same frames on a busy machine as on an idle one.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(10);

    /// <summary>How long a frame waits for the workers: a safety net, far beyond what any of them needs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <param name="remoteResVersion">
    /// The remote resource version as the installer check would report it, so that start-up needs
    /// no content server; null makes the version check fetch the remote base settings.
    /// </param>
    public ShellWorld(DeviceKind device = DeviceKind.Android, Action<string>? preparePackage = null, int deviceWidth = 1920,
        int deviceHeight = 1080, string? remoteResVersion = "1000", bool editor = false)
    {
        Root = Directory.CreateTempSubdirectory("vondari-shell-").FullName;
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        CopyDirectory(Vondari.Testing.SamplePackage.Package, PackageDir);
        preparePackage?.Invoke(PackageDir);

        ForgetSingletons();
        Log.level = Log.DEBUG;
        Log.printWay = false;
        EngineLog = new EngineLog();
        EngineLog.Written += e => Lines.Add(e);
        Log.Output = EngineLog;
        Clock = new ManualClock();
        World = new World(new WorldOptions(Clock, new EnginePaths(DataDir, PackageDir), new DeviceProfile(device, editor),
            EngineLog, deviceWidth, deviceHeight));
        World.ComponentTypes.Register<GameEnter>(nameof(GameEnter));
        World.ComponentTypes.Register<GameStart>(nameof(GameStart));
        Host = new HeadlessHost(World);
        if (remoteResVersion != null)
        {
            // Without a content server there is no hot-swap text to fetch either.
            Context.remoteResVersion = remoteResVersion;
            Context.needhotswap = false;
        }
    }

    public string Root { get; }
    public string PackageDir { get; }
    public string DataDir { get; }
    public EngineLog EngineLog { get; }
    public List<LogEntry> Lines { get; } = new();
    public ManualClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    public GameContext Context => GameContext.GetInstance();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>Loads the first scene, which starts the shell, and steps until <paramref name="until"/> holds.</summary>
    public bool Start(Func<bool>? until = null, int maxFrames = 2000)
    {
        World.LoadSceneNow("Start");
        return StepUntil(until ?? (() => false), maxFrames);
    }

    /// <summary>Steps until <paramref name="until"/> holds, at most <paramref name="maxFrames"/> frames (or until the game quits).</summary>
    public bool StepUntil(Func<bool> until, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            if (World.QuitRequested) break;
            Step();
        }
        return until();
    }

    /// <summary>One frame of <paramref name="delta"/> (10 ms unless given), once the workers are done.</summary>
    public void Step(TimeSpan? delta = null)
    {
        WaitForWork();
        Host.Step(delta ?? Frame);
    }

    public void Steps(int frames, TimeSpan? delta = null)
    {
        for (var i = 0; i < frames && !World.QuitRequested; i++) Step(delta);
    }

    /// <summary>Waits for the work on other threads to finish; fails the test when it has not after <see cref="Patience"/>.</summary>
    public void WaitForWork()
    {
        Assert.True(OffThreadWork.WaitIdle(Patience), $"{OffThreadWork.Running} piece(s) of background work still running after {Patience}");
        Assert.True(Context.assetUpdater?.WaitForWork(Patience) ?? true, "the update's transfers, writers or flush did not finish");
    }

    public bool ReachedMain() => World.Objects.FindObjectOfType<GameStart>()?.HasStarted == true;

    public void Dispose()
    {
        Log.Output = null;
        ForgetSingletons();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The process-wide objects start-up makes, dropped so each world starts from scratch.</summary>
    private static void ForgetSingletons()
    {
        GameContext.instance = null;
        Vondari.Shell.Lua.LuaSvrManager.instance?.luaSrv.Dispose();
        Vondari.Shell.Lua.LuaSvrManager.instance = null;
        TimerManager.instance = null;
        CSSubpackageManager.instance?.StopWriter();
        CSSubpackageManager.instance = null;
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
