using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Vondari.Shell.Update;

namespace Vondari.Benchmarks;

/// <summary>
/// Decoding and encoding a 50 MB file (half random, half text) with the codec, against the xz
/// tool with the codec's settings reading the same file and writing to /dev/null. Encoding takes
/// about half a minute, hence three measured runs and no warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LzmaBenchmarks
{
    private const int Size = 50 << 20;
    private const string XzSettings = "--format=lzma --lzma1=lc=3,lp=0,pb=2,dict=4MiB";

    private string plainPath = "";
    private string packedPath = "";

    [GlobalSetup]
    public void Setup()
    {
        // The inputs take half a minute to make, so they are kept between runs; a name per version of the generator.
        var dir = SampleData.CacheDir("lzma-1");
        plainPath = Path.Combine(dir, "plain.bin");
        packedPath = Path.Combine(dir, "plain.lzma");
        if (!File.Exists(plainPath) || new FileInfo(plainPath).Length != Size)
        {
            File.WriteAllBytes(plainPath + ".tmp", SampleData.HalfRandomHalfText(Size));
            File.Move(plainPath + ".tmp", plainPath, true);
            File.Delete(packedPath);
        }
        if (!File.Exists(packedPath))
        {
            File.WriteAllBytes(packedPath + ".tmp", LzmaCodec.Compress(File.ReadAllBytes(plainPath)));
            File.Move(packedPath + ".tmp", packedPath, true);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public void XzDecode() => ExternalTool.Run($"xz --format=lzma -d -c {ExternalTool.Quote(packedPath)} > /dev/null");

    [Benchmark, BenchmarkCategory("decode")]
    public int Decode() => LzmaCodec.Decompress(File.ReadAllBytes(packedPath)).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public void XzEncode() => ExternalTool.Run($"xz {XzSettings} -c {ExternalTool.Quote(plainPath)} > /dev/null");

    [Benchmark, BenchmarkCategory("encode")]
    public int Encode() => LzmaCodec.Compress(File.ReadAllBytes(plainPath)).Length;
}
