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

    // Searches of every finder share one count, so a cell's closed mark belongs to one search only.
    private static int searches;

    public readonly int pathOffsetGrid = 2;
    public readonly List<PathNode> path = new();
    public Heap<PathNode>? openSet;
    public Map? map;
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
        if (openSet is null || openSet.Capacity != capacity) openSet = new Heap<PathNode>(capacity);
        else openSet.Clear();
    }

    /// <summary>The octile distance: 1000 per step along the longer axis, 414 more per diagonal step.</summary>
    public static int GetDistance(PathNode a, PathNode b)
    {
        var dx = Math.Abs(a.X - b.X);
        var dy = Math.Abs(a.Y - b.Y);
        return dx > dy ? StraightCost * dx + DiagonalExtra * dy : StraightCost * dy + DiagonalExtra * dx;
    }

    /// <summary>Whether the model lets a search enter the cell; water counts as closed for the near-cell look-ups.</summary>
    public bool canWalk(PathNode node, bool fromNeighbours)
    {
        var s = (PathNodeType)node.Status;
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
        var m = RequireMap();
        for (var k = 0; k < Offsets.Length; k++)
            if (Neighbour(m, source, k) is { } n) list.Add(n);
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
            var cell = m.Cell(x, y);
            if (canWalk(cell, true)) list.Add(cell);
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
        var mark = ++searches;
        var open = openSet;
        open.Clear();
        var start = m.Cell(sourceX, sourceY);
        var target = m.Cell(targetX, targetY);
        start.G = 0;
        open.Add(start);
        while (open.Count > 0)
        {
            var current = open.RemoveFirst();
            current.closedMark = mark;
            if (ReferenceEquals(current, target))
            {
                RetracePath(start, target);
                break;
            }
            for (var k = 0; k < Offsets.Length; k++)
            {
                // Listing a neighbour stamps its direction code, closed or not, before it is weighed.
                if (Neighbour(m, current, k) is not { } n) continue;
                if (n.Status == (byte)PathNodeType.UnWalkPoint || n.closedMark == mark) continue;
                var cost = current.G + GetDistance(current, n);
                if (n.dir != current.dir) cost += TurnCost;
                var inOpen = open.Contains(n);
                if (cost < n.G || !inOpen)
                {
                    n.G = cost;
                    n.H = GetDistance(n, target);
                    n.Parent = current;
                    if (!inOpen) open.Add(n);
                    else open.UpdateItem(n);
                }
            }
        }
        return path;
    }

    /// <summary>Fills <see cref="path"/> from the parents: after the start up to the end, without water cells.</summary>
    public void RetracePath(PathNode startNode, PathNode endNode)
    {
        path.Clear();
        for (var current = endNode; current is not null && !ReferenceEquals(current, startNode); current = current.Parent)
            if (current.Status != (byte)PathNodeType.WATERPoint) path.Add(current);
        path.Reverse();
    }

    private PathNode? Neighbour(Map m, PathNode source, int k)
    {
        int x = source.X + Offsets[k].X, y = source.Y + Offsets[k].Y;
        if (!InsideBorder(m, x, y)) return null;
        var n = m.Cell(x, y);
        if (!canWalk(n, false)) return null;
        n.dir = k + 1;
        return n;
    }

    private bool InsideBorder(Map m, int x, int y) =>
        x >= pathOffsetGrid && x < m.Collumn - pathOffsetGrid && y >= pathOffsetGrid && y < m.Row - pathOffsetGrid;

    private Map RequireMap() => map ?? throw new InvalidOperationException("the finder has no map; initialise it first");
}
