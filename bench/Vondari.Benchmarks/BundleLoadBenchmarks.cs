using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vondari.Engine.Bundles;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// Opening bundles and loading every object (each checked against its digest), against reading
/// the same files whole: a thousand small bundles of four objects, one 50 MB bundle of fifty
/// 1 MB objects, and one bundle of a single 50 MB object (checked chunk by chunk across cores). The files are in the page cache, so this is the cost over the bare read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleLoadBenchmarks
{
    private TempDir dir = null!;
    private string[] small = [];
    private string large = "";
    private string single = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = new TempDir("vondari-bench-bundles-");
        var random = new Random(45);
        small = new string[1000];
        for (var i = 0; i < small.Length; i++)
        {
            var writer = new BundleWriter();
            for (var o = 0; o < 4; o++)
            {
                var bytes = new byte[random.Next(512, 4096)];
                random.NextBytes(bytes);
                writer.Add("object" + o, BundleObjectKind.Texture, bytes);
            }
            small[i] = dir.Write($"small/b{i}.folder", writer.ToArray());
        }

        var data = SampleData.HalfRandomHalfText(50 << 20);
        var big = new BundleWriter();
        for (var o = 0; o < 50; o++) big.Add("part" + o, BundleObjectKind.Data, data.AsSpan(o << 20, 1 << 20).ToArray());
        large = dir.Write("large.folder", big.ToArray());
        var one = new BundleWriter();
        one.Add("whole", BundleObjectKind.Data, data);
        single = dir.Write("single.folder", one.ToArray());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1000 small")]
    public async Task<long> ReadSmallFiles()
    {
        long total = 0;
        foreach (var path in small) total += (await File.ReadAllBytesAsync(path)).Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("1000 small")]
    public long LoadSmallBundles()
    {
        long total = 0;
        foreach (var path in small) total += LoadAll(path);
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one 50 MB")]
    public async Task<long> ReadLargeFile() => (await File.ReadAllBytesAsync(large)).Length;

    [Benchmark, BenchmarkCategory("one 50 MB")]
    public long LoadLargeBundle() => LoadAll(large);

    [Benchmark(Baseline = true), BenchmarkCategory("one 50 MB object")]
    public async Task<long> ReadSingleObjectFile() => (await File.ReadAllBytesAsync(single)).Length;

    [Benchmark, BenchmarkCategory("one 50 MB object")]
    public long LoadSingleObjectBundle() => LoadAll(single);

    [GlobalCleanup]
    public void Cleanup() => dir.Dispose();

    private static long LoadAll(string path)
    {
        using var bundle = AssetBundle.LoadFromFile(path);
        long total = 0;
        foreach (var o in bundle.LoadAllAssets()) total += o.Bytes.Length;
        return total;
    }
}
