using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Vondari.Shell.Scene;

/// <summary>
/// The grid search: A* with integer costs (1000 a straight step, 1414 a diagonal one, 820 more
/// for a change of direction) over the map's own cells, which keep their search state from one
/// search to the next. A border of <see cref="pathOffsetGrid"/> cells is never entered.
/// </summary>
public sealed class Finder
{
    public const int StraightCost = 1000;
    public const int DiagonalExtra = 414;
    public const int TurnCost = 820;

    /// <summary>Neighbour offsets in direction-code order (code = index + 1): X outer, Y inner.</summary>
    private static readonly (int X, int Y)[] Offsets = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    public readonly int pathOffsetGrid = 2;
    public readonly List<PathNode> path = new();
    public Map? map;
    internal CellHeap? openSet;
    private FinderModel model = FinderModel.LoadPointModel;

    public FinderModel Model
    {
        get => model;
        set => model = value;
    }

    /// <summary>Searches <paramref name="searched"/> from now on, with an open set sized for it.</summary>
    public void Initialization(Map? searched)
    {
        map = searched;
        var capacity = searched is null ? 0 : searched.Row * searched.Collumn;
        if (openSet is null || openSet.Capacity != capacity) openSet = new CellHeap(capacity);
    }

    /// <summary>The octile distance: 1000 per step along the longer axis, 414 more per diagonal step.</summary>
    public static int GetDistance(PathNode a, PathNode b) => Octile(a.X, a.Y, b.X, b.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Octile(int ax, int ay, int bx, int by)
    {
        int dx = Abs(ax - bx), dy = Abs(ay - by);
        // 1000 along the longer axis and 414 along the shorter is 414 along both and 586 more along the longer.
        var longer = dx > dy ? dx : dy;
        return DiagonalExtra * (dx + dy) + (StraightCost - DiagonalExtra) * longer;
    }

    /// <summary>|v| for differences of grid coordinates, which are far from the ends of the range.</summary>
    private static int Abs(int v)
    {
        var sign = v >> 31;
        return (v ^ sign) - sign;
    }

    /// <summary>Whether the model lets a search enter the cell; water counts as closed for the near-cell look-ups.</summary>
    public bool canWalk(PathNode node, bool fromNeighbours) => CanWalk(node.Status, fromNeighbours);

    private bool CanWalk(byte status, bool fromNeighbours) => CanWalk(model, status, fromNeighbours);

    internal static bool CanWalk(FinderModel model, byte status, bool fromNeighbours)
    {
        var s = (PathNodeType)status;
        return model switch
        {
            FinderModel.LoadPointModel => s is not (PathNodeType.UnWalkPoint or PathNodeType.DontWalkPoint or PathNodeType.DontWalkALPHAPoint),
            FinderModel.UnWalkPointModel => s != PathNodeType.UnWalkPoint && !(s == PathNodeType.WATERPoint && fromNeighbours),
            _ => false,
        };
    }

    /// <summary>The walkable neighbours inside the border, in direction-code order; each gets its code as <c>dir</c>.</summary>
    public List<PathNode> GetNeighbours(PathNode source)
    {
        var list = new List<PathNode>(8);
        var m = map ?? throw new InvalidOperationException("the finder has no map; initialise it first");
        for (var k = 0; k < Offsets.Length; k++)
        {
            int x = source.X + Offsets[k].X, y = source.Y + Offsets[k].Y;
            if (!InsideBorder(m, x, y)) continue;
            var n = m.Cell(x, y);
            if (!canWalk(n, false)) continue;
            n.dir = k + 1;
            list.Add(n);
        }
        return list;
    }

    /// <summary>Walkable cells within <paramref name="level"/> cells of (sx, sy) inside the border, X outer, Y inner.</summary>
    public List<PathNode> GetNeighboursByXYAndLevel(int sx, int sy, int level)
    {
        var list = new List<PathNode>();
        if (level <= 0 || map is not { } m) return list;
        for (var dx = -level; dx <= level; dx++)
        for (var dy = -level; dy <= level; dy++)
        {
            if (dx == 0 && dy == 0) continue;
            int x = sx + dx, y = sy + dy;
            if (!InsideBorder(m, x, y)) continue;
            if (CanWalk(m.StatusAt(x, y), true)) list.Add(m.Cell(x, y));
        }
        return list;
    }

    /// <summary>
    /// The way from the source cell to the target cell: the cells after the source up to the
    /// target, water left out; empty when the target is not reached or either end is in the border.
    /// </summary>
    public List<PathNode> GetPath(int sourceX, int sourceY, int targetX, int targetY)
    {
        if (map is not { } m || openSet is null) return path;
        int columns = m.Collumn, rows = m.Row;
        if (sourceX >= columns - pathOffsetGrid || targetX >= columns - pathOffsetGrid
            || sourceY >= rows - pathOffsetGrid || targetY >= rows - pathOffsetGrid) return path;
        if (sourceX < 0 || sourceY < 0 || targetX < 0 || targetY < 0) return path;
        if (!m.Contains(sourceX, sourceY) || !m.Contains(targetX, targetY)) return path;
        Search(m, sourceX, sourceY, targetX, targetY);
        return path;
    }

    private void Search(Map m, int sourceX, int sourceY, int targetX, int targetY)
    {
        var state = m.Search;
        var stride = m.GridRows;
        var walkMask = m.WalkMask;
        var bit = WalkMask.BitOf(model);
        var inOpen = state.NextOpenMark();
        var isClosed = inOpen + 1;
        var open = openSet!;
        open.Clear(state);
        var start = sourceX * stride + sourceY;
        var target = targetX * stride + targetY;
        // Every index below is a cell of the grid, so inside the arrays: read them unchecked.
        ref var cells = ref MemoryMarshal.GetArrayDataReference(state.Cells);
        ref var parents = ref MemoryMarshal.GetArrayDataReference(state.Parents);
        ref var walk = ref MemoryMarshal.GetArrayDataReference(walkMask.Bits);
        ref var slots = ref MemoryMarshal.GetArrayDataReference(state.HeapIndexes);
        ref var first = ref Unsafe.Add(ref cells, start);
        first.G = 0;
        open.Add(start, sourceX, CellHeap.KeyOf(first.H, first.H));
        first.Visit = inOpen;
        // Only the start may lie in the border; every cell listed after it lies inside, and so do
        // its neighbours' indices, which the walk mask turns away where they are border cells.
        var startInside = sourceX >= pathOffsetGrid && sourceX < Math.Min(m.Collumn, m.GridColumns) - pathOffsetGrid
            && sourceY >= pathOffsetGrid && sourceY < Math.Min(m.Row, stride) - pathOffsetGrid;
        // Where the search state outgrows a core's second-level cache, the cells two steps out are asked
        // for ahead; on a smaller map they are mostly cached already, and asking costs more than it saves.
        var farAhead = Sse.IsSupported && state.Cells.Length >= RingFromCells;
        while (open.Count > 0)
        {
            var current = open.RemoveFirst(out var cx);
            ref var here = ref Unsafe.Add(ref cells, current);
            here.Visit = isClosed;
            if (current == target)
            {
                Retrace(m, start, target);
                return;
            }
            var cy = current - cx * stride;
            if (current == start && !startInside)
            {
                ExpandAtEdge(m, open, ref cells, ref parents, ref walk, ref here, current, cx, cy, targetX, targetY, inOpen, bit);
                continue;
            }
            if (farAhead) PrefetchRing(ref cells, ref walk, ref parents, ref slots, current, stride);
            int g = here.G, dir = here.Dir;
            Neighbour(open, ref cells, ref parents, ref walk, current, current - stride - 1, cx, cy, -1, -1, 1, g + Diagonal, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current - stride, cx, cy, -1, 0, 2, g + StraightCost, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current - stride + 1, cx, cy, -1, 1, 3, g + Diagonal, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current - 1, cx, cy, 0, -1, 4, g + StraightCost, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current + 1, cx, cy, 0, 1, 5, g + StraightCost, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current + stride - 1, cx, cy, 1, -1, 6, g + Diagonal, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current + stride, cx, cy, 1, 0, 7, g + StraightCost, dir, targetX, targetY, inOpen, bit);
            Neighbour(open, ref cells, ref parents, ref walk, current, current + stride + 1, cx, cy, 1, 1, 8, g + Diagonal, dir, targetX, targetY, inOpen, bit);
            if (Sse.IsSupported) Prefetch(ref cells, ref walk, open.First, stride);
        }
    }

    /// <summary>The neighbours of a start cell in the border, each tested against the border first.</summary>
    private void ExpandAtEdge(Map m, CellHeap open, ref CellSearch cells, ref int parents, ref byte walk, ref CellSearch here, int current, int cx, int cy, int targetX, int targetY, int inOpen, byte bit)
    {
        int g = here.G, dir = here.Dir;
        for (var k = 0; k < 8; k++)
        {
            int x = cx + OffsetX[k], y = cy + OffsetY[k];
            if (!InsideBorder(m, x, y) || x >= m.GridColumns || y >= m.GridRows) continue;
            Neighbour(open, ref cells, ref parents, ref walk, current, x * m.GridRows + y, cx, cy, OffsetX[k], OffsetY[k], k + 1, g + StepCost[k], dir, targetX, targetY, inOpen, bit);
        }
    }

    private const int Diagonal = StraightCost + DiagonalExtra;

    /// <summary>Cells from which a map's search state (about 25 bytes a cell) is some 4 MB, more than a core's second-level cache.</summary>
    internal const int RingFromCells = 160_000;

    /// <summary>
    /// Asks for the records and walk bits around <paramref name="cell"/>, the open set's first cell and
    /// most likely the next one expanded, while this expansion's work still runs: three runs of three
    /// records, one in each column, and the walk bytes beside them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(ref CellSearch cells, ref byte walk, int cell, int stride)
    {
        // Plain addresses, never references: next to the grid's edge they point outside the arrays,
        // which a prefetch may do and a reference may not.
        var middle = (byte*)Unsafe.AsPointer(ref cells) + (nint)(cell - 1) * sizeof(CellSearch);
        var column = (nint)stride * sizeof(CellSearch);
        Sse.Prefetch0(middle - column);
        Sse.Prefetch0(middle - column + 47);
        Sse.Prefetch0(middle);
        Sse.Prefetch0(middle + 47);
        Sse.Prefetch0(middle + column);
        Sse.Prefetch0(middle + column + 47);
        var bits = (byte*)Unsafe.AsPointer(ref walk) + cell;
        Sse.Prefetch0(bits - stride);
        Sse.Prefetch0(bits + stride);
    }

    /// <summary>
    /// Asks for what the cells two steps from <paramref name="cell"/> keep: the cells this expansion
    /// opens list them when they are expanded in turn, often many removals later, and on a large map
    /// those records, walk bits, parents and slots are far from the caches until then. Five runs of
    /// five records (one a column, x − 2 to x + 2), and the walk bytes, parents and slots of
    /// columns x − 2 and x + 2, which the runs around the current cell do not already bring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchRing(ref CellSearch cells, ref byte walk, ref int parents, ref int slots, int cell, int stride)
    {
        var column = (nint)stride * sizeof(CellSearch);
        var top = (byte*)Unsafe.AsPointer(ref cells) + (nint)(cell - 2) * sizeof(CellSearch);
        // Five records are 80 bytes: the lines at the run's start and 64 bytes on hold them all unless the
        // run starts in a line's last 8 bytes.
        for (var k = -2; k <= 2; k++)
        {
            Sse.Prefetch0(top + k * column);
            Sse.Prefetch0(top + k * column + 64);
        }
        var bits = (byte*)Unsafe.AsPointer(ref walk) + cell;
        Sse.Prefetch0(bits - 2 * stride);
        Sse.Prefetch0(bits + 2 * stride);
        var ints = (nint)stride * sizeof(int);
        var parent = (byte*)Unsafe.AsPointer(ref parents) + (nint)cell * sizeof(int);
        Sse.Prefetch0(parent - 2 * ints);
        Sse.Prefetch0(parent + 2 * ints);
        var slot = (byte*)Unsafe.AsPointer(ref slots) + (nint)cell * sizeof(int);
        Sse.Prefetch0(slot - 2 * ints);
        Sse.Prefetch0(slot + 2 * ints);
    }

    /// <summary>
    /// Lists neighbour <paramref name="n"/> at (cx + dx, cy + dy) under direction <paramref name="code"/>, then
    /// weighs it: <paramref name="cost"/> is the current cell's G plus the step, and a change of
    /// direction against the current cell's code adds the turn cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Neighbour(CellHeap open, ref CellSearch cells, ref int parents, ref byte walk, int current, int n, int cx, int cy, int dx, int dy, int code, int cost, int currentDir,
        int targetX, int targetY, int inOpen, byte bit)
    {
        if ((Unsafe.Add(ref walk, n) & bit) == 0) return;
        ref var next = ref Unsafe.Add(ref cells, n);
        // Listing a neighbour stamps its direction code, closed or not, before it is weighed.
        next.Dir = code;
        var visit = next.Visit;
        if (code != currentDir) cost += TurnCost;
        var opened = visit == inOpen;
        // Closed (the open mark + 1), or open at a cost no higher: nothing changes.
        if ((visit == inOpen + 1) | (opened & cost >= next.G)) return;
        next.G = cost;
        Unsafe.Add(ref parents, n) = current + 1;
        if (opened)
        {
            open.UpdateItem(n, CellHeap.KeyOf(cost + next.H, next.H));
            return;
        }
        // The coordinates are worked out only here, so the weighing above keeps few values alive.
        var h = Octile(cx + dx, cy + dy, targetX, targetY);
        next.H = h;
        next.Visit = inOpen;
        open.Add(n, cx + dx, CellHeap.KeyOf(cost + h, h));
    }

    /// <summary>Fills <see cref="path"/> from the parents: after the start up to the end, without water cells.</summary>
    public void RetracePath(PathNode startNode, PathNode endNode)
    {
        path.Clear();
        for (var current = endNode; current is not null && !ReferenceEquals(current, startNode); current = current.Parent)
            if (current.Status != (byte)PathNodeType.WATERPoint) path.Add(current);
        path.Reverse();
    }

    private void Retrace(Map m, int start, int end)
    {
        path.Clear();
        var parents = m.Search.Parents;
        for (var current = end; current >= 0 && current != start; current = parents[current] - 1)
            if (m.StatusAtIndex(current) != (byte)PathNodeType.WATERPoint) path.Add(m.Cell(current));
        path.Reverse();
    }

    private static readonly int[] OffsetX = [.. Offsets.Select(o => o.X)];
    private static readonly int[] OffsetY = [.. Offsets.Select(o => o.Y)];

    /// <summary>What one step costs in each direction: 1414 diagonally, 1000 straight (the distance between neighbours).</summary>
    private static readonly int[] StepCost = [.. Offsets.Select(o => o.X != 0 && o.Y != 0 ? StraightCost + DiagonalExtra : StraightCost)];

    private bool InsideBorder(Map m, int x, int y) =>
        x >= pathOffsetGrid && x < m.Collumn - pathOffsetGrid && y >= pathOffsetGrid && y < m.Row - pathOffsetGrid;
}
