using System.Numerics;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// The scripts' way to the path finder: routes for units as a few world points (the grid search,
/// then straight runs merged and corners cut), and clicks on the map turned into "MapClick".
/// </summary>
[LuaExport(Creatable = true)]
public sealed partial class PathFinder
{
    /// <summary>The border, in cells, that no route enters or ends in.</summary>
    public const int Border = 2;

    public float cd;
    public float sceneClickCD = 0.2f;

    private readonly SceneMgr sm;
    private readonly Finder finder = new();

    /// <summary>The cells a smoothing works on, kept from one route to the next.</summary>
    private readonly List<PathNode> smoothing = new();

    public PathFinder(SceneMgr sm)
    {
        ArgumentNullException.ThrowIfNull(sm);
        this.sm = sm;
    }

    public Finder Finder => finder;

    public void Initialization(Map? map) => finder.Initialization(map);

    /// <summary>
    /// The route for <paramref name="uc"/> to world point (tx, ty): (0, 0) for where the unit stands,
    /// the turning points, and the exact target; nothing when the target is refused.
    /// </summary>
    public Point[]? MoveTo(UnitController? uc, float tx, float ty, int flyTo)
    {
        if (uc is null || uc.IsDestroyed || !float.IsFinite(tx) || !float.IsFinite(ty)) return null;
        var target = new Point(tx, ty);
        if (flyTo == 1) return [new Point(), target];
        if (finder.map is not { } map) return null;
        var a = map.GetMapGridByX(tx);
        var b = map.GetMapGridByY(ty);
        var at = uc.Transform.Position;
        var sx = map.GetMapGridByX(at.X);
        var sy = map.GetMapGridByY(at.Y);
        if (a < Border || a >= map.Collumn - Border || b < Border || b >= map.Row - Border) return null;
        if (a == sx && b == sy) return [new Point(), target];
        var targetStatus = (PathNodeType)map.StatusAt(a, b);
        if (targetStatus == PathNodeType.WATERPoint) return null;
        var unitStatus = (PathNodeType)map.StatusAt(sx, sy);
        finder.Model = IsSoftOrHard(targetStatus) || unitStatus is PathNodeType.DontWalkPoint or PathNodeType.DontWalkALPHAPoint
            ? FinderModel.UnWalkPointModel
            : FinderModel.LoadPointModel;
        if (targetStatus == PathNodeType.UnWalkPoint)
        {
            if (Nearest(finder.GetNeighboursByXYAndLevel(a, b, 5), a, b) is not { } near) return null;
            (a, b) = (near.X, near.Y);
            target = CellPoint(map, a, b);
        }
        var cells = FloydAdvance(finder.GetPath(sx, sy, a, b));
        Point[] result;
        if (cells.Count < 2)
        {
            result = [new Point(), target];
        }
        else
        {
            result = new Point[cells.Count];
            result[0] = new Point();
            for (var i = 1; i < cells.Count - 1; i++) result[i] = new Point(cells[i].WorldPosition.X, cells[i].WorldPosition.Y);
            result[^1] = target;
        }
        cd = (float)sm.World.Time.Time;
        return result;
    }

    /// <summary>A route to a walkable cell near the unit: the last one of the cells within five.</summary>
    public Point[]? MoveToRoadPoint(UnitController? uc, int flyTo)
    {
        if (uc is null || uc.IsDestroyed || finder.map is not { } map) return null;
        var at = uc.Transform.Position;
        var near = finder.GetNeighboursByXYAndLevel(map.GetMapGridByX(at.X), map.GetMapGridByY(at.Y), 5);
        if (near.Count == 0) return null;
        var p = CellPoint(map, near[^1].X, near[^1].Y);
        return MoveTo(uc, p.X, p.Y, flyTo);
    }

    /// <summary>The world point of a cell for a move target: X by the grid width, Y by the grid height.</summary>
    private static Point CellPoint(Map map, int x, int y) =>
        new(x * map.GridWidth * SceneMgr.MapSizeConvertValue, y * map.GridHeight * SceneMgr.MapSizeConvertValue);

    private static bool IsSoftOrHard(PathNodeType s) =>
        s is PathNodeType.UnWalkPoint or PathNodeType.DontWalkPoint or PathNodeType.DontWalkALPHAPoint;

    /// <summary>The cell nearest (a, b) by |dx| + |dy|; the first listed on a tie.</summary>
    private static PathNode? Nearest(List<PathNode> cells, int a, int b)
    {
        PathNode? best = null;
        var bestDistance = int.MaxValue;
        foreach (var c in cells)
        {
            var d = Math.Abs(c.X - a) + Math.Abs(c.Y - b);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    internal static Vector2 GetNodeDistance(PathNode v1, PathNode v2) => new(v2.X - v1.X, v2.Y - v1.Y);
}
