using BenchmarkDotNet.Attributes;
using Vondari.Shell.Scene;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// Routes across a 1024 × 1024 field with scattered walls between opposite corners, to a
/// reachable target (Long) and to an enclosed one (Unreachable, where every search takes the
/// start's whole component). The grid search and the whole MoveTo against a textbook A* with
/// .NET's priority queue and per-search cost arrays, and a breadth-first flood of the component.
/// </summary>
[MemoryDiagnoser]
public class MoveToBenchmarks
{
    private SceneBench scene = null!;
    private GridBaselines baselines = null!;
    private (int X, int Y) from;
    private (int X, int Y) to;

    [Params("Long", "Unreachable")]
    public string Case { get; set; } = "Long";

    public const int Side = 1024;

    /// <summary>The field, with the target enclosed when <paramref name="enclosed"/>, and the route's ends at opposite corners.</summary>
    internal static (byte[,] Cells, (int X, int Y) From, (int X, int Y) To) Field(bool enclosed)
    {
        var cells = BenchMaps.Field(Side, segments: 12_000);
        var (from, to) = (BenchMaps.Corners(Side)[0], BenchMaps.Corners(Side)[1]);
        if (enclosed) BenchMaps.Enclose(cells, to.X, to.Y);
        return (cells, from, to);
    }

    [GlobalSetup]
    public void Setup()
    {
        const int side = Side;
        (var cells, from, to) = Field(Case == "Unreachable");
        scene = new SceneBench(BenchMaps.Read(cells));
        scene.StandOn(from.X, from.Y);
        baselines = new GridBaselines(BenchMaps.Flat(cells), side, side);
        var found = Search();
        if ((Case == "Long") != (found > 0)) throw new InvalidOperationException($"the {Case} case found a path of {found} cells");
        if ((Case == "Long") != (TextbookAStar() > 0)) throw new InvalidOperationException("the baseline disagrees on reachability");
    }

    /// <summary>The grid search alone, as MoveTo runs it (the finder's path is emptied for the next run).</summary>
    [Benchmark]
    public int Search()
    {
        var finder = scene.Scene.PathFinder.Finder;
        finder.Model = FinderModel.LoadPointModel;
        var count = finder.GetPath(from.X, from.Y, to.X, to.Y).Count;
        finder.path.Clear();
        return count;
    }

    [Benchmark]
    public int MoveTo()
    {
        var (x, y) = scene.PointOf(to.X, to.Y);
        return scene.Scene.PathFinder.MoveTo(scene.Unit, x, y, 0)!.Length;
    }

    [Benchmark(Baseline = true)]
    public int TextbookAStar() => baselines.AStar(from.X, from.Y, to.X, to.Y);

    [Benchmark]
    public int Flood() => baselines.Flood(from.X, from.Y);
}
