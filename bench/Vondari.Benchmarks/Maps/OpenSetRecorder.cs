using Vondari.Shell.Scene;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// What one search does to its open set, in order: each addition (cell, column, key), each lower
/// cost (cell, key) and each removal (the cell taken). The search is a plain copy of the finder's
/// rules over the model of roads, kept here so the finder itself carries no recording; the
/// benchmark checks its cells' costs, codes and parents against the finder's before it trusts it.
/// </summary>
internal sealed class OpenSetRecorder
{
    public enum Kind : byte { Add, Lower, Remove }

    public readonly record struct Operation(Kind Kind, int Cell, int Column, ulong Key);

    private const int Straight = Finder.StraightCost, Diagonal = Finder.StraightCost + Finder.DiagonalExtra;

    /// <summary>The neighbours in direction-code order (code = index + 1) with their steps' costs.</summary>
    private static readonly (int X, int Y, int Step)[] Steps =
    [
        (-1, -1, Diagonal), (-1, 0, Straight), (-1, 1, Diagonal), (0, -1, Straight),
        (0, 1, Straight), (1, -1, Diagonal), (1, 0, Straight), (1, 1, Diagonal),
    ];

    private readonly byte[] walk;
    private readonly int rows;

    /// <param name="walk">The map's walk bits (<see cref="WalkMask.Bits"/>); the search starts inside the border.</param>
    public OpenSetRecorder(byte[] walk, int rows)
    {
        this.walk = walk;
        this.rows = rows;
        State = new SearchState(walk.Length);
        heap = new CellHeap(walk.Length);
    }

    public SearchState State { get; }

    private readonly CellHeap heap;
    private int searches;

    /// <summary>Searches from (sx, sy) to (tx, ty) on the state the last search left, and lists the open set's operations.</summary>
    public List<Operation> Search(int sx, int sy, int tx, int ty)
    {
        var operations = new List<Operation>();
        var inOpen = 2 * ++searches;
        var cells = State.Cells;
        heap.Clear(State);
        int start = sx * rows + sy, target = tx * rows + ty;
        cells[start].G = 0;
        Add(operations, start, sx, CellHeap.KeyOf(cells[start].H, cells[start].H));
        cells[start].Visit = inOpen;
        while (heap.Count > 0)
        {
            var current = heap.RemoveFirst(out var cx);
            operations.Add(new Operation(Kind.Remove, current, cx, 0));
            cells[current].Visit = inOpen + 1;
            if (current == target) break;
            var cy = current - cx * rows;
            int g = cells[current].G, dir = cells[current].Dir;
            for (var k = 0; k < Steps.Length; k++)
            {
                var (dx, dy, step) = Steps[k];
                var n = current + dx * rows + dy;
                if ((walk[n] & WalkMask.RoadModel) == 0) continue;
                ref var next = ref cells[n];
                next.Dir = k + 1;
                var cost = g + step + (k + 1 != dir ? Finder.TurnCost : 0);
                var opened = next.Visit == inOpen;
                if (next.Visit == inOpen + 1 || (opened && cost >= next.G)) continue;
                next.G = cost;
                State.Parents[n] = current + 1;
                if (opened)
                {
                    var lower = CellHeap.KeyOf(cost + next.H, next.H);
                    heap.UpdateItem(n, lower);
                    operations.Add(new Operation(Kind.Lower, n, 0, lower));
                    continue;
                }
                next.H = Finder.Octile(cx + dx, cy + dy, tx, ty);
                next.Visit = inOpen;
                Add(operations, n, cx + dx, CellHeap.KeyOf(cost + next.H, next.H));
            }
        }
        return operations;
    }

    private void Add(List<Operation> operations, int cell, int column, ulong key)
    {
        heap.Add(cell, column, key);
        operations.Add(new Operation(Kind.Add, cell, column, key));
    }

    /// <summary>Replays <paramref name="operations"/> on an open set of its own; returns the cells taken, which must be the recorded ones.</summary>
    public static int Replay(Operation[] operations, CellHeap heap, SearchState state)
    {
        heap.Clear(state);
        var taken = 0;
        foreach (var o in operations)
        {
            switch (o.Kind)
            {
                case Kind.Add: heap.Add(o.Cell, o.Column, o.Key); break;
                case Kind.Lower: heap.UpdateItem(o.Cell, o.Key); break;
                default:
                    if (heap.RemoveFirst(out _) != o.Cell) throw new InvalidOperationException("the replay took another cell than the search");
                    taken++;
                    break;
            }
        }
        return taken;
    }
}
