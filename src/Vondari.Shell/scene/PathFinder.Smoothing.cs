using System.Numerics;

namespace Vondari.Shell.Scene;

/// <summary>
/// Path smoothing: straight runs merged, then corners cut where the straight line between two
/// cells crosses no obstacle. The line arithmetic is single precision, rounded after every
/// operation in the order written, since which cells a line enters depends on it.
/// </summary>
public sealed partial class PathFinder
{
    /// <summary>Copies of the path's cells with straight runs merged and corners cut; the finder's path is emptied.</summary>
    internal List<PathNode> FloydAdvance(List<PathNode>? p)
    {
        if (p is null) return new List<PathNode>();
        // The passes work on the cells themselves and copy the ones that stay at the end: nothing
        // here changes a cell, so a copy made then holds what one made first would.
        var list = smoothing;
        list.Clear();
        var n = p.Count;
        if (n > 2)
        {
            // A cell in the middle of a straight run, one step the same as the next, is merged away.
            list.Add(p[0]);
            for (var i = 1; i < n - 1; i++)
                if (GetNodeDistance(p[i + 1], p[i]) != GetNodeDistance(p[i], p[i - 1])) list.Add(p[i]);
            list.Add(p[n - 1]);
        }
        else
        {
            list.AddRange(p);
        }
        var k = list.Count;
        while (k - 1 > 1)
        {
            var t = k - 1;
            var cut = false;
            for (var i = 0; i <= t - 2; i++)
            {
                if (HasObstacle(list[i], list[t])) continue;
                list.RemoveRange(i + 1, t - i - 1);
                k = i;
                cut = true;
                break;
            }
            if (!cut) k = t;
        }
        var copies = new List<PathNode>(list.Count);
        foreach (var node in list) copies.Add(node.Clone());
        list.Clear();
        p.Clear();
        return copies;
    }

    /// <summary>True when the straight line between the cells' centres enters an obstacle cell.</summary>
    internal bool HasObstacle(PathNode begin, PathNode end)
    {
        if (finder.map is not { } map) return false;
        if (map.Collumn == 0) return CrossCells(begin, end, map.Collumn, map.Row, null, map);
        return LineMeetsObstacle(begin.X, begin.Y, end.X, end.Y, map);
    }

    /// <summary>
    /// <see cref="CrossCells"/> for a map's obstacles, with what does not change along the line
    /// worked out once: every crossing is computed with the same operations in the same order.
    /// (The crossing lines are vertical, X = xe, or horizontal, Y = ye, from 0 to the map's
    /// sizes; a horizontal one of a map of no columns would be a point and takes the general way.)
    /// </summary>
    private static bool LineMeetsObstacle(int bx, int by, int ex, int ey, Map map)
    {
        var grid = map.Statuses;
        int columns = map.GridColumns, rows = map.GridRows;
        float x1 = bx + 0.5f, y1 = by + 0.5f, x2 = ex + 0.5f, y2 = ey + 0.5f;
        var vertical = x1 == x2;
        var slope = vertical ? 0f : calcSlope(new Vector2(x1, y1), new Vector2(x2, y2));
        if (Math.Abs(ey - by) < Math.Abs(ex - bx))
        {
            var sx = bx < ex ? 1 : -1;
            for (var x = bx; x != ex; x += sx)
            {
                var xe = sx == 1 ? Math.Min(x + 1, ex) : Math.Max(x, ex);
                float at = xe;
                float y;
                if (vertical) continue;
                if (slope == 0)
                {
                    y = y1;
                }
                else
                {
                    var run = (float)(at - x2);
                    var rise = (float)(slope * run);
                    y = (float)(y2 + rise);
                }
                if (IsObstacle(grid, columns, rows, (int)at, (int)y)) return true;
            }
        }
        else
        {
            var sy = by < ey ? 1 : -1;
            for (var y = by; y != ey; y += sy)
            {
                var ye = sy == 1 ? Math.Min(y + 1, ey) : Math.Max(y, ey);
                float at = ye;
                float cx, cy;
                if (vertical)
                {
                    (cx, cy) = (x1, at);
                }
                else
                {
                    if (slope == 0) continue;
                    var hit = CalcRelatePoint(new Vector2(x1, y1), slope, new Vector2(0, at), 0);
                    (cx, cy) = (hit.X, hit.Y);
                }
                if (IsObstacle(grid, columns, rows, (int)cx, (int)cy)) return true;
            }
        }
        return false;
    }

    private static bool IsObstacle(byte[] grid, int columns, int rows, int x, int y) =>
        (uint)x < (uint)columns && (uint)y < (uint)rows && grid[x * rows + y] == (byte)PathNodeType.UnWalkPoint;

    /// <summary>The cells the line between the centres of two cells enters as it crosses grid lines along its major axis.</summary>
    internal List<PathNode> GetLineCrossNodes(PathNode begin, PathNode end, int maxCol, int maxRow)
    {
        var cells = new List<(int X, int Y)>();
        CrossCells(begin, end, maxCol, maxRow, cells, null);
        var map = finder.map;
        var list = new List<PathNode>(cells.Count);
        foreach (var (x, y) in cells)
            if (map is not null && map.Contains(x, y)) list.Add(map.Cell(x, y));
        return list;
    }

    /// <summary>
    /// Lists the crossed cells into <paramref name="into"/>, or, given <paramref name="obstacles"/>,
    /// stops at the first obstacle cell among them and says so.
    /// </summary>
    private static bool CrossCells(PathNode begin, PathNode end, int maxCol, int maxRow, List<(int X, int Y)>? into, Map? obstacles)
    {
        var p1 = new Vector2(begin.X + 0.5f, begin.Y + 0.5f);
        var p2 = new Vector2(end.X + 0.5f, end.Y + 0.5f);
        var sx = begin.X < end.X ? 1 : -1;
        var sy = begin.Y < end.Y ? 1 : -1;
        if (Math.Abs(end.Y - begin.Y) < Math.Abs(end.X - begin.X))
        {
            for (var x = begin.X; x != end.X; x += sx)
            {
                var xe = sx == 1 ? Math.Min(x + 1, end.X) : Math.Max(x, end.X);
                if (GetCollisionPoint(p1, p2, new Vector2(xe, 0), new Vector2(xe, maxRow)) is { } hit
                    && Crossed((int)hit.X, (int)hit.Y, into, obstacles)) return true;
            }
        }
        else
        {
            for (var y = begin.Y; y != end.Y; y += sy)
            {
                var ye = sy == 1 ? Math.Min(y + 1, end.Y) : Math.Max(y, end.Y);
                if (GetCollisionPoint(p1, p2, new Vector2(0, ye), new Vector2(maxCol, ye)) is { } hit
                    && Crossed((int)hit.X, (int)hit.Y, into, obstacles)) return true;
            }
        }
        return false;
    }

    private static bool Crossed(int x, int y, List<(int X, int Y)>? into, Map? obstacles)
    {
        into?.Add((x, y));
        return obstacles is not null && obstacles.Contains(x, y) && obstacles.StatusAt(x, y) == (byte)PathNodeType.UnWalkPoint;
    }

    /// <summary>Where the line through pt1 and pt2 meets the line through pt3 and pt4; nothing for parallel lines.</summary>
    internal static Vector2? GetCollisionPoint(Vector2 pt1, Vector2 pt2, Vector2 pt3, Vector2 pt4)
    {
        var firstVertical = pt1.X == pt2.X;
        if (pt3.X == pt4.X)
        {
            if (firstVertical) return null;
            var slope1 = calcSlope(pt1, pt2);
            var x = pt3.X;
            if (slope1 == 0) return new Vector2(x, pt1.Y);
            var run = (float)(x - pt2.X);
            var rise = (float)(slope1 * run);
            return new Vector2(x, (float)(pt2.Y + rise));
        }
        if (pt3.Y == pt4.Y)
        {
            if (firstVertical) return new Vector2(pt1.X, pt3.Y);
            var slope1 = calcSlope(pt1, pt2);
            if (slope1 == 0) return null;
            return CalcRelatePoint(pt1, slope1, pt3, 0);
        }
        if (firstVertical)
        {
            var slope = calcSlope(pt3, pt4);
            return new Vector2(pt1.X, (float)(pt3.Y + (float)(slope * (float)(pt1.X - pt3.X))));
        }
        var s1 = calcSlope(pt1, pt2);
        var s2 = calcSlope(pt3, pt4);
        if (s1 == s2) return null;
        var cx = (float)((float)((float)((float)(s1 * pt1.X) - pt1.Y) - (float)((float)(s2 * pt3.X) - pt3.Y)) / (float)(s1 - s2));
        return new Vector2(cx, (float)(pt1.Y + (float)((float)(cx - pt1.X) * s1)));
    }

    /// <summary>The slope Δy ÷ Δx of the line from p1 to p2.</summary>
    internal static float calcSlope(Vector2 p1, Vector2 p2) => (float)((float)(p2.Y - p1.Y) / (float)(p2.X - p1.X));

    /// <summary>The point of the line through p1 with slope1 at the height of p2 (a horizontal line).</summary>
    internal static Vector2 CalcRelatePoint(Vector2 p1, float slope1, Vector2 p2, float slope2)
    {
        var a = (float)(p1.X * slope1);
        a = (float)(a - p1.Y);
        a = (float)(a + p2.Y);
        var x = (float)(a / slope1);
        var b = (float)(x - p1.X);
        b = (float)(b * slope1);
        return new Vector2(x, (float)(p1.Y + b));
    }
}
