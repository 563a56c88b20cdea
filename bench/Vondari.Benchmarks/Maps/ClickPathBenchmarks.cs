using BenchmarkDotNet.Attributes;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// Click paths on a 256 × 256 map with scattered walls. A click lands on the screen: the sample
/// town's camera (content/lua/game/town.lua) shows 0.6 world units above and below the hero and
/// 16 / 9 of that to either side, over cells of 20 map units at 0.005 (0.1 world units), so a
/// click at the screen's edge is at most 10 cells across and 6 up or down from the hero, who
/// stands in the middle. <see cref="ClickAtScreenEdge"/> clicks the eight points of the screen's
/// edge (corners and middles of the sides) in turn; <see cref="ClickAcrossTheMap"/> is the far
/// case, a route of about 180 cells that no click on the screen asks for.
/// </summary>
[MemoryDiagnoser]
public class ClickPathBenchmarks
{
    /// <summary>Cells from the hero to the screen's left or right edge, and to its top or bottom edge.</summary>
    public const int HalfScreenColumns = 10;
    public const int HalfScreenRows = 6;

    private static readonly (int X, int Y)[] EdgeSteps =
    [
        (HalfScreenColumns, HalfScreenRows), (HalfScreenColumns, 0), (HalfScreenColumns, -HalfScreenRows), (0, -HalfScreenRows),
        (-HalfScreenColumns, -HalfScreenRows), (-HalfScreenColumns, 0), (-HalfScreenColumns, HalfScreenRows), (0, HalfScreenRows),
    ];

    private SceneBench edgeScene = null!;
    private SceneBench farScene = null!;
    private (float X, float Y)[] edgeTargets = [];
    private (float X, float Y) farTarget;

    private const int Hero = 128;

    /// <summary>The far route's ends.</summary>
    internal static readonly (int X, int Y) FarFrom = (20, 30), FarTo = (200, 170);

    /// <summary>The map: scattered walls, with the hero's cell, the screen's edge points and the far target open.</summary>
    internal static byte[,] Field()
    {
        var cells = BenchMaps.Field(256, segments: 700);
        foreach (var (dx, dy) in EdgeSteps) cells[Hero + dx, Hero + dy] = BenchMaps.Road;
        cells[Hero, Hero] = BenchMaps.Road;
        cells[FarTo.X, FarTo.Y] = BenchMaps.Road;
        return cells;
    }

    [GlobalSetup]
    public void Setup()
    {
        var cells = Field();
        edgeScene = new SceneBench(BenchMaps.Read(cells));
        edgeScene.StandOn(Hero, Hero);
        edgeTargets = [.. EdgeSteps.Select(s => edgeScene.PointOf(Hero + s.X, Hero + s.Y))];
        farScene = new SceneBench(BenchMaps.Read(cells));
        farScene.StandOn(FarFrom.X, FarFrom.Y);
        farTarget = farScene.PointOf(FarTo.X, FarTo.Y);
        foreach (var (x, y) in edgeTargets)
            if (edgeScene.Scene.PathFinder.MoveTo(edgeScene.Unit, x, y, 0) is not { Length: > 1 })
                throw new InvalidOperationException("a click at the screen's edge found no route");
        if (farScene.Scene.PathFinder.MoveTo(farScene.Unit, farTarget.X, farTarget.Y, 0) is not { Length: > 1 })
            throw new InvalidOperationException("the click across the map found no route");
    }

    /// <summary>One click at the screen's edge (the figure is per click, over the eight points).</summary>
    [Benchmark(OperationsPerInvoke = 8)]
    public int ClickAtScreenEdge()
    {
        var points = 0;
        foreach (var (x, y) in edgeTargets) points += edgeScene.Scene.PathFinder.MoveTo(edgeScene.Unit, x, y, 0)!.Length;
        return points;
    }

    [Benchmark]
    public int ClickAcrossTheMap() => farScene.Scene.PathFinder.MoveTo(farScene.Unit, farTarget.X, farTarget.Y, 0)!.Length;
}
