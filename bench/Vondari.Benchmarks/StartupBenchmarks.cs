using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Storage;
using Vondari.Shell.UI;

namespace Vondari.Benchmarks;

/// <summary>
/// The start-up from loading the first scene until the resource version check begins, on frames
/// paced at 60 per second: for a first start (an empty data directory, so the launch pictures
/// go first and become the background) and for a returning player (registered days ago, so the
/// background comes from its bundle). Nothing before the version check talks to a server, so the
/// content server's address leads nowhere. The longest frame of each case is printed at the end.
/// Most of the time is the first manager tick, one second after start, and the 100 ms timer
/// before the Lua state; the rest is what this measures against.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class StartupBenchmarks
{
    private const string NoServer = "http://127.0.0.1:9";

    private PatchStartup? start;
    private readonly List<TimeSpan> longestFrames = new();

    [Params("first", "returning")]
    public string Player { get; set; } = "first";

    [IterationSetup]
    public void Prepare() => start = new PatchStartup(NoServer, seed: Player == "returning" ? Registered : null);

    [Benchmark]
    public void ToVersionCheck() => longestFrames.Add(start!.RunUntil(() => start.Context.VersionCheckStarted, TimeSpan.FromSeconds(30)));

    [IterationCleanup]
    public void End()
    {
        start?.Dispose();
        start = null;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// longest frame before the version check, {Player} start: " +
        string.Join(", ", longestFrames.Select(t => $"{t.TotalMilliseconds:0.0} ms")) +
        $" (budget {PatchStartup.Budget.TotalMilliseconds:0.0} ms)");

    /// <summary>A player who registered ten days ago and logged in yesterday.</summary>
    private static void Registered(string dataDir)
    {
        var prefs = new Preferences(new EnginePaths(dataDir, dataDir).PreferencesFile, new EngineLog());
        var now = DateTimeOffset.Now.ToUnixTimeSeconds();
        prefs.SetString(LoadingPage.TimeRegKey, (now - 10 * 86400).ToString());
        prefs.SetString(LoadingPage.TimeLoginKey, (now - 86400).ToString());
    }
}
