using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// One start of the shell over a copy of the sample package, on a system clock with frames paced at
/// 60 per second as a player's host paces them, until the update completed. The wall time of every
/// frame is recorded, so a frame that waited for the network or the disk shows as the longest one.
/// </summary>
internal sealed class PatchStartup : IDisposable
{
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(1.0 / 60);

    private readonly TempDir root = new("vondari-bench-start-");

    /// <param name="cdn">The content server's base address, written into the package's base settings.</param>
    /// <param name="preparePackage">Gets the package's streaming-assets folder before the start.</param>
    /// <param name="seed">Gets the data directory before the start, to lay out an earlier install.</param>
    public PatchStartup(string cdn, Action<string>? preparePackage = null, Action<string>? seed = null)
    {
        var package = root["package"];
        Copy(SamplePackage.Package, package);
        var streaming = Path.Combine(package, "StreamingAssets");
        // These runs bring their own lists and keys; the sample package's would only get in the way.
        foreach (var packed in new[] { AssetUpdater.VersionFile, UpdateOptions.PublicKeyFileName })
            File.Delete(Path.Combine(streaming, packed));
        File.WriteAllText(Path.Combine(streaming, BaseSetting.FileName), BaseSettings("1", cdn));
        preparePackage?.Invoke(streaming);
        DataDir = root["data"];
        Directory.CreateDirectory(DataDir);
        seed?.Invoke(DataDir);

        GameContext.instance = null;
        TimerManager.instance = null;
        Vondari.Shell.Lua.LuaSvrManager.instance?.luaSrv.Dispose();
        Vondari.Shell.Lua.LuaSvrManager.instance = null;
        CSSubpackageManager.instance = null;
        Log.level = Log.WARN;
        Log.Output = new EngineLog();
        World = new World(new WorldOptions(new SystemClock(), new EnginePaths(DataDir, package),
            new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        World.ComponentTypes.Register<GameEnter>(nameof(GameEnter));
        World.ComponentTypes.Register<GameStart>(nameof(GameStart));
        Host = new HeadlessHost(World);
        // The content server publishes no hot-swap text.
        Context.needhotswap = false;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public string Res => Path.Combine(DataDir, "res");
    public GameContext Context => GameContext.GetInstance();

    /// <summary>The longest wall time of one frame in this start.</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>The longest frame of the patch step alone: from its first file request to its completion.</summary>
    public TimeSpan LongestPatchFrame { get; private set; }

    /// <summary>Wall time from the patch step's first file request to its completion.</summary>
    public TimeSpan PatchTime { get; private set; }

    /// <summary>Wall time from the patch step's first file request to the end of the frame that found every file in place.</summary>
    public TimeSpan FilesTime { get; private set; }

    /// <summary>Starts the shell and runs paced frames until the update completed; a stop on a message throws.</summary>
    public void Run(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        World.LoadSceneNow("Start");
        while (!Context.UpdateCompleted)
        {
            if (watch.Elapsed > timeout) throw new TimeoutException("the update did not complete: " + Message);
            if (World.Find(AlertWindow.TemplateName) is not null && Context.AlertWindow is { IsShown: true } alert)
            {
                if (!alert.TipsText.StartsWith("检查到游戏当前版本需要更新", StringComparison.Ordinal))
                    throw new InvalidOperationException("the update stopped: " + alert.TipsText);
                alert.OnSubmitButClick();
            }
            var inPatch = Context.patchProcessor?.Downloading ?? false;
            var start = watch.Elapsed;
            World.Frame();
            var took = watch.Elapsed - start;
            if (took > LongestFrame) LongestFrame = took;
            // A frame that starts the downloads counts from the frame after; the frame that completes counts.
            if (inPatch)
            {
                patchStart ??= start;
                if (took > LongestPatchFrame) LongestPatchFrame = took;
                PatchTime = watch.Elapsed - patchStart.Value;
                if (FilesTime == TimeSpan.Zero && Context.patchProcessor!.FilesInPlace) FilesTime = PatchTime;
            }
            var rest = Budget - took;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
    }

    private TimeSpan? patchStart;

    /// <summary>
    /// Runs paced frames, from wherever the start is, until <paramref name="condition"/> holds after
    /// a frame; returns the longest frame of this stretch. The first call starts the shell.
    /// </summary>
    public TimeSpan RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!started) World.LoadSceneNow("Start");
        started = true;
        var watch = Stopwatch.StartNew();
        var longest = TimeSpan.Zero;
        while (!condition())
        {
            if (watch.Elapsed > timeout) throw new TimeoutException("the condition did not hold: " + Message);
            var start = watch.Elapsed;
            World.Frame();
            var took = watch.Elapsed - start;
            if (took > longest) longest = took;
            if (took > LongestFrame) LongestFrame = took;
            var rest = Budget - took;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return longest;
    }

    private bool started;

    private string Message => Context.LoadingPage?.Message ?? "";

    public static string BaseSettings(string resVersion, string cdn) => BaseSettingsText.For(resVersion, cdn);

    /// <summary>A compressed version list of (path, patch folder, file holding the content).</summary>
    public static byte[] List(IEnumerable<(string Path, string Version, string File)> records)
    {
        var json = JsonSerializer.Serialize(records.Select(r =>
        {
            using var stream = File.OpenRead(r.File);
            return new Dictionary<string, string>
            {
                ["path"] = r.Path,
                ["patchVersion"] = r.Version,
                ["size"] = stream.Length.ToString(),
                ["md5"] = Convert.ToBase64String(MD5.HashData(stream)),
            };
        }).ToList());
        return Utils.Compress(Encoding.UTF8.GetBytes(json));
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Output = null;
        GameContext.instance = null;
        Vondari.Shell.Lua.LuaSvrManager.instance?.luaSrv.Dispose();
        Vondari.Shell.Lua.LuaSvrManager.instance = null;
        TimerManager.instance = null;
        CSSubpackageManager.instance?.StopWriter();
        CSSubpackageManager.instance = null;
        root.Dispose();
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
