using BenchmarkDotNet.Attributes;
using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// The asset facade with 10,000 bundles already in the pool: requests for pooled objects, from
/// the call to the answer (the poll answers a fixed number per frame, so 10,000 requests take
/// several polls), and one sweep that finds every bundle unreferenced but still within its hold time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class AssetPoolBenchmarks
{
    private const int Bundles = 10_000;

    private TempDir home = null!;
    private HeadlessHost host = null!;
    private string[] paths = [];
    private Action<object?> answer = null!;
    private int answered;

    [GlobalSetup]
    public void Setup()
    {
        home = new TempDir("vondari-bench-pool-");
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(home["data"], home["package"]),
            new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        host = new HeadlessHost(world);
        AssetManager.Reset();
        AssetLoader.HostWorld = world;
        AssetLoader.SystemMemorySize = () => 2000;
        _ = AssetManager.Loader;

        paths = new string[Bundles];
        var entries = new AssetDependencyEntry[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            paths[i] = $"ui/icons/item_{i:D5}.png";
            var physical = $"ui$icons$item_{i:D5}.single";
            entries[i] = new AssetDependencyEntry { path = paths[i], physicalPaths = [physical] };
            // A long hold time: the sweep looks at every bundle and deletes none.
            AssetPool.ParseBundle(physical, 3600, [new BundleObject("item", BundleObjectKind.Texture, [1])]);
        }
        AssetRecord.Initialize(new AssetRecordScriptableObject { dependencyEntries = entries });
        answer = _ => answered++;
        host.Step(TimeSpan.FromMilliseconds(16));
        // One round first, so the request pool holds its entries and the list its capacity.
        RequestAll();
    }

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int RequestPooled() => RequestAll();

    [Benchmark]
    public void Sweep() => AssetPool.DeleteZeroReferencedAsset(false);

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetManager.Reset();
        AssetLoader.HostWorld = null;
        host.Dispose();
        home.Dispose();
    }

    private int RequestAll()
    {
        answered = 0;
        foreach (var path in paths) AssetManager.GetObject(path, 0, answer);
        while (answered < paths.Length) LoadingEntryManager.PollLoadingEntry();
        return answered;
    }
}
