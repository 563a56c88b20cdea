using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    // Searches of every finder share one count, so a cell's visit mark belongs to one search only.
    private static int searches;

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

    private static int Octile(int ax, int ay, int bx, int by)
    {
        var dx = Math.Abs(ax - bx);
        var dy = Math.Abs(ay - by);
        return dx > dy ? StraightCost * dx + DiagonalExtra * dy : StraightCost * dy + DiagonalExtra * dx;
    }

    /// <summary>Whether the model lets a search enter the cell; water counts as closed for the near-cell look-ups.</summary>
    public bool canWalk(PathNode node, bool fromNeighbours) => CanWalk(node.Status, fromNeighbours);

    private bool CanWalk(byte status, bool fromNeighbours) => CanWalk(model, status, fromNeighbours);

    private static bool CanWalk(FinderModel model, byte status, bool fromNeighbours)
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
        var statuses = m.Statuses;
        var stride = m.GridRows;
        int minX = pathOffsetGrid, maxX = Math.Min(m.Collumn, m.GridColumns) - pathOffsetGrid;
        int minY = pathOffsetGrid, maxY = Math.Min(m.Row, stride) - pathOffsetGrid;
        var walkable = WalkableTable();
        // A cell is in this search's open set while its visit is 2 × the search's number, closed at + 1;
        // a cell leaves the open set only to be closed, so this answers as the heap's own slot test.
        var inOpen = 2 * ++searches;
        var isClosed = inOpen + 1;
        var open = openSet!;
        open.Clear(state);
        var start = sourceX * stride + sourceY;
        var target = targetX * stride + targetY;
        // Every index below is a cell inside the border, so inside the arrays: read them unchecked.
        ref var cells = ref MemoryMarshal.GetArrayDataReference(state.Cells);
        ref var status = ref MemoryMarshal.GetArrayDataReference(statuses);
        ref var canEnter = ref MemoryMarshal.GetArrayDataReference(walkable);
        Unsafe.Add(ref cells, start).G = 0;
        open.Add(start);
        Unsafe.Add(ref cells, start).Visit = inOpen;
        while (open.Count > 0)
        {
            var current = open.RemoveFirst();
            ref var here = ref Unsafe.Add(ref cells, current);
            here.Visit = isClosed;
            if (current == target)
            {
                Retrace(m, start, target);
                return;
            }
            int cx = current / stride, cy = current - cx * stride;
            var currentG = here.G;
            var currentDir = here.Dir;
            for (var k = 0; k < 8; k++)
            {
                int x = cx + OffsetX[k], y = cy + OffsetY[k];
                if (x < minX || x >= maxX || y < minY || y >= maxY) continue;
                var n = x * stride + y;
                var s = Unsafe.Add(ref status, n);
                if (!Unsafe.Add(ref canEnter, s)) continue;
                ref var next = ref Unsafe.Add(ref cells, n);
                // Listing a neighbour stamps its direction code, closed or not, before it is weighed.
                next.Dir = k + 1;
                if (s == (byte)PathNodeType.UnWalkPoint || next.Visit == isClosed) continue;
                var cost = currentG + StepCost[k];
                if (k + 1 != currentDir) cost += TurnCost;
                var opened = next.Visit == inOpen;
                if (cost < next.G || !opened)
                {
                    next.G = cost;
                    next.H = Octile(x, y, targetX, targetY);
                    next.Parent = current + 1;
                    if (!opened)
                    {
                        next.Visit = inOpen;
                        open.Add(n);
                    }
                    else
                    {
                        open.UpdateItem(n);
                    }
                }
            }
        }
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
        var cells = m.Search.Cells;
        for (var current = end; current >= 0 && current != start; current = cells[current].Parent - 1)
            if (m.StatusAtIndex(current) != (byte)PathNodeType.WATERPoint) path.Add(m.Cell(current));
        path.Reverse();
    }

    private static readonly int[] OffsetX = [.. Offsets.Select(o => o.X)];
    private static readonly int[] OffsetY = [.. Offsets.Select(o => o.Y)];

    /// <summary>What one step costs in each direction: 1414 diagonally, 1000 straight (the distance between neighbours).</summary>
    private static readonly int[] StepCost = [.. Offsets.Select(o => o.X != 0 && o.Y != 0 ? StraightCost + DiagonalExtra : StraightCost)];

    private static readonly bool[] LoadTable = Table(FinderModel.LoadPointModel);
    private static readonly bool[] UnwalkTable = Table(FinderModel.UnWalkPointModel);
    private static readonly bool[] NoneTable = new bool[256];

    /// <summary>For each status, whether the current model lets a search list the cell as a neighbour.</summary>
    private bool[] WalkableTable() => model switch
    {
        FinderModel.LoadPointModel => LoadTable,
        FinderModel.UnWalkPointModel => UnwalkTable,
        _ => NoneTable,
    };

    private static bool[] Table(FinderModel m)
    {
        var table = new bool[256];
        for (var s = 0; s < 256; s++) table[s] = CanWalk(m, (byte)s, false);
        return table;
    }

    private bool InsideBorder(Map m, int x, int y) =>
        x >= pathOffsetGrid && x < m.Collumn - pathOffsetGrid && y >= pathOffsetGrid && y < m.Row - pathOffsetGrid;
}
