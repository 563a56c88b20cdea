using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// One large file from nginx on loopback through the retrying request, hosted by a headless world on a
/// manual clock that steps a 16 ms frame whenever the transfer finishes or 16 ms pass, against curl writing to
/// /dev/null, once kept in memory and once written to a file. Several sizes show whether memory grows
/// with the file; the process's peak working set is printed at the end of each case.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HttpDownloadBenchmarks
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(16);

    private TempDir tree = null!;
    private NginxServer nginx = null!;
    private TempDir home = null!;
    private HeadlessHost host = null!;
    private GameContext context = null!;
    private TimerManager timers = null!;
    private string url = "";
    private string savePath = "";

    [Params(20, 50, 200)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        tree = new TempDir("vondari-bench-http-");
        tree.Write("big.bin", SampleData.HalfRandomHalfText(Megabytes << 20));
        nginx = NginxServer.Start(tree.Path);
        url = nginx.Url("big.bin");
        savePath = tree["saved/big.bin"];

        home = new TempDir("vondari-bench-world-");
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(home["data"], home["package"]),
            new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        host = new HeadlessHost(world);
        world.CreateObject("CanvasContainer");
        context = new GameContext { root = world.CreateObject("GameEnter") };
        var loader = context.root.AddComponent<LoaderManager>();
        loader.Context = context;
        context.loaderManager = loader;
        timers = new TimerManager();
        world.InvokeRepeating(timers.OnTick, 0.05, 0.05);
        host.Step(Frame);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => ExternalTool.Run($"curl -s -f -o /dev/null {ExternalTool.Quote(url)}");

    [Benchmark]
    public long Request() => Download(new RequestInfo(), www => www.Bytes.Length);

    [Benchmark(Description = "HttpRequest to file")]
    public long RequestToFile()
    {
        var length = Download(new RequestInfo { savePath = savePath }, _ => new FileInfo(savePath).Length);
        File.Delete(savePath);
        return length;
    }

    private long Download(RequestInfo info, Func<WebRequest, long> measure)
    {
        long received = -1;
        info.path = url;
        info.tryCount = 1;
        info.succeCallback = (www, _) =>
        {
            received = measure(www);
            www.Dispose();
        };
        info.failCallback = e => throw new InvalidOperationException(e);
        new HttpRequest(info, context, timers).Download();
        while (received < 0)
        {
            host.Step(Frame);
            info.www?.Completion.Wait(Frame);
        }
        if (received != (long)Megabytes << 20) throw new InvalidOperationException($"received {received} bytes");
        return received;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"// peak working set with {Megabytes} MB: {self.PeakWorkingSet64 >> 20} MB");
        host.Dispose();
        home.Dispose();
        nginx.Dispose();
        tree.Dispose();
    }
}
