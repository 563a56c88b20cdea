/*
 * Computes grid paths with an A* search that charges extra for turns, as a yardstick for the real
 * finder. The constructor builds one cell per status byte, and GetPath expands cells from the open
 * heap, asking GetNeighbours for walkable cells, until RetracePath follows the parents back from
 * the target. Cells keep their direction codes between calls, so results depend on the searches
 * run before on the same instance. Model must be set to the wanted walking rule before GetPath.
 */
using Vondari.Shell.Scene;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// The grid search written the plain way, to check the finder against: stand-alone cell objects
/// that keep their state from search to search, the generic heap as the open set, a hash set as
/// the closed set, and neighbour lists made afresh for every expanded cell.
/// </summary>
internal sealed class ReferenceFinder
{
    /// <summary>
    /// The order is part of the result: index + 1 becomes the cell's direction code, so a step
    /// east, (1, 0), gives 7. It also sets the order in which cells enter the heap.
    /// </summary>
    private static readonly (int X, int Y)[] Offsets = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    private readonly PathNode[,] grid;
    private readonly Heap<PathNode> openSet;
    private readonly HashSet<PathNode> closedSet = new(ReferenceEqualityComparer.Instance);

    public ReferenceFinder(byte[,] statuses)
    {
        Collumn = statuses.GetLength(0);
        Row = statuses.GetLength(1);
        grid = new PathNode[Collumn, Row];
        for (var x = 0; x < Collumn; x++)
        for (var y = 0; y < Row; y++)
            grid[x, y] = new PathNode(x, y, statuses[x, y], default);
        // Room for every cell is enough, since a cell is added only when it is not already in the
        // heap.
        openSet = new Heap<PathNode>(Collumn * Row);
    }

    public int Collumn { get; set; }

    public int Row { get; set; }

    public FinderModel Model { get; set; }

    public List<PathNode> Path { get; } = new();

    public PathNode Cell(int x, int y) => grid[x, y];

    private bool CanWalk(PathNode node, bool fromNeighbours)
    {
        // The load-point model closes three statuses but lets water through. The other closes only
        // UnWalkPoint, plus water when fromNeighbours is true; GetNeighbours passes false, so
        // water is crossed in both.
        var s = (PathNodeType)node.Status;
        return Model switch
        {
            FinderModel.LoadPointModel => s is not (PathNodeType.UnWalkPoint or PathNodeType.DontWalkPoint or PathNodeType.DontWalkALPHAPoint),
            FinderModel.UnWalkPointModel => s != PathNodeType.UnWalkPoint && !(s == PathNodeType.WATERPoint && fromNeighbours),
            _ => false,
        };
    }

    private List<PathNode> GetNeighbours(PathNode source)
    {
        var list = new List<PathNode>();
        for (var k = 0; k < Offsets.Length; k++)
        {
            int x = source.X + Offsets[k].X, y = source.Y + Offsets[k].Y;
            // Keeps the search out of the two outermost rings: with 9 columns, x runs from 2 to 6.
            if (x < 2 || x >= Collumn - 2 || y < 2 || y >= Row - 2) continue;
            var cell = grid[x, y];
            if (!CanWalk(cell, false)) continue;
            // Written for every walkable neighbour, even one already closed or not improved, so a
            // cell carries the code of whoever listed it last.
            cell.dir = k + 1;
            list.Add(cell);
        }
        return list;
    }

    public List<PathNode> GetPath(int sourceX, int sourceY, int targetX, int targetY)
    {
        // Path is one shared list: this early return and a failed search both hand back the
        // previous result unchanged.
        if (sourceX >= Collumn - 2 || targetX >= Collumn - 2 || sourceY >= Row - 2 || targetY >= Row - 2) return Path;
        closedSet.Clear();
        openSet.Clear();
        var start = grid[sourceX, sourceY];
        var target = grid[targetX, targetY];
        // Other cells keep an old G, which is harmless because a cell outside the open set is
        // rewritten whatever its G. The start's dir is kept on purpose and decides whether the
        // first step counts as a turn.
        start.G = 0;
        openSet.Add(start);
        while (openSet.Count > 0)
        {
            var current = openSet.RemoveFirst();
            closedSet.Add(current);
            if (ReferenceEquals(current, target))
            {
                RetracePath(start, target);
                return Path;
            }
            foreach (var n in GetNeighbours(current))
            {
                if (n.Status == (byte)PathNodeType.UnWalkPoint || closedSet.Contains(n)) continue;
                var cost = current.G + Finder.GetDistance(current, n);
                // A straight step costs 1000, or 1820 with a turn; a diagonal one 1414, or 2234.
                if (n.dir != current.dir) cost += 820;
                if (cost < n.G || !openSet.Contains(n))
                {
                    n.G = cost;
                    n.H = Finder.GetDistance(n, target);
                    n.Parent = current;
                    if (!openSet.Contains(n)) openSet.Add(n);
                    else openSet.UpdateItem(n);
                }
            }
        }
        return Path;
    }

    private void RetracePath(PathNode start, PathNode end)
    {
        // The start is left out, so a search from a cell to itself gives an empty path. Water
        // cells are crossed but not listed.
        Path.Clear();
        for (var current = end; !ReferenceEquals(current, start); current = current.Parent!)
            if (current.Status != (byte)PathNodeType.WATERPoint) Path.Add(current);
        Path.Reverse();
    }
}
