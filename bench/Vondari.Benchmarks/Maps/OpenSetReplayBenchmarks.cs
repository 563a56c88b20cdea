using BenchmarkDotNet.Attributes;
using Vondari.Shell.Scene;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// How much of a search its open set takes by itself. The operations one search makes on it
/// (additions, lower costs, removals, in order and with their keys) are recorded once and
/// replayed on an open set alone, next to the whole search and a breadth-first flood of the
/// start's component: the unreachable route of <see cref="MoveToBenchmarks"/> (1024 × 1024) and
/// the route across the map of <see cref="ClickPathBenchmarks"/> (256 × 256). The search's rules
/// fix these operations, their order and their keys, so no search that keeps the rules makes fewer.
/// </summary>
[MemoryDiagnoser]
public class OpenSetReplayBenchmarks
{
    private Finder finder = null!;
    private GridBaselines baselines = null!;
    private OpenSetRecorder.Operation[] operations = [];
    private CellHeap replayHeap = null!;
    private SearchState replayState = null!;
    private (int X, int Y) from;
    private (int X, int Y) to;

    [Params("Unreachable", "AcrossTheMap")]
    public string Case { get; set; } = "Unreachable";

    [GlobalSetup]
    public void Setup()
    {
        byte[,] cells;
        (cells, from, to) = Case == "Unreachable"
            ? MoveToBenchmarks.Field(enclosed: true)
            : (ClickPathBenchmarks.Field(), ClickPathBenchmarks.FarFrom, ClickPathBenchmarks.FarTo);
        var side = cells.GetLength(0);
        var map = BenchMaps.Read(cells);
        finder = new Finder { Model = FinderModel.LoadPointModel };
        finder.Initialization(map);
        baselines = new GridBaselines(BenchMaps.Flat(cells), side, side);
        var recorder = new OpenSetRecorder(map.WalkMask.Bits, map.GridRows);
        // A few searches in a row, so the carried state is the one a repeated route meets.
        for (var i = 0; i < 3; i++)
        {
            operations = [.. recorder.Search(from.X, from.Y, to.X, to.Y)];
            Search();
            AssertSameState(recorder.State, map.Search);
        }
        replayHeap = new CellHeap(cells.Length);
        replayState = new SearchState(cells.Length);
    }

    /// <summary>The whole grid search, as MoveTo runs it.</summary>
    [Benchmark(Baseline = true)]
    public int Search()
    {
        var count = finder.GetPath(from.X, from.Y, to.X, to.Y).Count;
        finder.path.Clear();
        return count;
    }

    /// <summary>The same kind of search's operations on the open set, without the cells around them.</summary>
    [Benchmark]
    public int OpenSetAlone() => OpenSetRecorder.Replay(operations, replayHeap, replayState);

    [Benchmark]
    public int Flood() => baselines.Flood(from.X, from.Y);

    private static void AssertSameState(SearchState recorded, SearchState searched)
    {
        for (var i = 0; i < recorded.Cells.Length; i++)
        {
            var (a, b) = (recorded.Cells[i], searched.Cells[i]);
            if (a.G != b.G || a.H != b.H || a.Dir != b.Dir || a.Visit != b.Visit || recorded.Parents[i] != searched.Parents[i])
                throw new InvalidOperationException($"the recording search and the finder part at cell {i}");
        }
    }
}
