using BenchmarkDotNet.Attributes;
using Vondari.Shell.Scene;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// Entering a 1024 × 1024 map from its file: read and parse (header, checks, the status grid;
/// cells are made when first searched), against reading the file and one loop over its status bytes.
/// </summary>
[MemoryDiagnoser]
public class MapEnterBenchmarks
{
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Directory.CreateTempSubdirectory("vondari-bench-map-").FullName, "1.map");
        File.WriteAllBytes(file, BenchMaps.File(BenchMaps.Field(1024, 12_000)));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);

    [Benchmark]
    public int ReadAndParse() => MapFile.Read(File.ReadAllBytes(file), MapLimits.Default, SceneMgr.MapSizeConvertValue).Collumn;

    [Benchmark(Baseline = true)]
    public int ReadAndLoop()
    {
        var data = File.ReadAllBytes(file);
        var walls = 0;
        for (var i = MapFile.HeaderSize + 5; i < data.Length; i++) walls += data[i] == 1 ? 1 : 0;
        return walls;
    }
}
