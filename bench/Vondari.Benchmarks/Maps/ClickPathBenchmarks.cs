using BenchmarkDotNet.Attributes;

namespace Vondari.Benchmarks.Maps;

/// <summary>A typical click: MoveTo across a 256 × 256 map with scattered walls, about 180 cells away.</summary>
[MemoryDiagnoser]
public class ClickPathBenchmarks
{
    private SceneBench scene = null!;
    private (float X, float Y) target;

    [GlobalSetup]
    public void Setup()
    {
        var cells = BenchMaps.Field(256, segments: 700);
        scene = new SceneBench(BenchMaps.Read(cells));
        scene.StandOn(20, 30);
        cells[200, 170] = BenchMaps.Road;
        target = scene.PointOf(200, 170);
        if (scene.Scene.PathFinder.MoveTo(scene.Unit, target.X, target.Y, 0) is not { Length: > 1 })
            throw new InvalidOperationException("the click found no route");
    }

    [Benchmark]
    public int ClickPath() => scene.Scene.PathFinder.MoveTo(scene.Unit, target.X, target.Y, 0)!.Length;
}
