using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;

namespace Vondari.Engine.Tests;

/// <summary>A headless world on a manual clock in a temporary directory.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(DeviceKind device = DeviceKind.Android, bool? inlineBackgroundWork = null)
    {
        Root = Directory.CreateTempSubdirectory("vondari-engine-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "package", "Scenes"));
        Log = new EngineLog();
        Log.Written += e => Lines.Add(e);
        Clock = new ManualClock();
        World = new World(new WorldOptions(Clock, new EnginePaths(Path.Combine(Root, "data"), Path.Combine(Root, "package")),
            new DeviceProfile(device, false), Log, InlineBackgroundWork: inlineBackgroundWork));
        Host = new HeadlessHost(World);
    }

    public string Root { get; }
    public EngineLog Log { get; }
    public List<LogEntry> Lines { get; } = new();
    public ManualClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    public void Frame(double seconds = 0.02) => Host.Step(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Steps frames of 10 ms until <paramref name="done"/> holds, for work on other threads that a
    /// routine waits for: bounded by wall-clock time, since a busy machine may need any number of frames.
    /// </summary>
    public bool StepUntil(Func<bool> done, double patienceSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < patienceSeconds)
        {
            Host.Step(TimeSpan.FromMilliseconds(10));
            Thread.Yield();
        }
        return done();
    }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
    }
}
