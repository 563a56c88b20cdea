namespace Vondari.Benchmarks.Maps;

/// <summary>
/// What a developer would write instead, on the same grid, border and walkability (obstacles and
/// soft obstacles closed): a textbook A* with .NET's priority queue and per-search arrays of
/// costs, parents and closed flags; and a breadth-first flood of the start's component, the floor.
/// </summary>
internal sealed class GridBaselines(byte[] statuses, int columns, int rows)
{
    private const int Border = 2;
    private static readonly (int X, int Y)[] Steps = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];
    private readonly int[] floodMark = new int[statuses.Length];
    private readonly int[] floodQueue = new int[statuses.Length];
    private int floods;

    private bool Open(int x, int y) =>
        x >= Border && x < columns - Border && y >= Border && y < rows - Border && statuses[x * rows + y] is not (1 or 4 or 5);

    /// <summary>Cells on the path from (sx, sy) to (tx, ty), or 0 when unreachable.</summary>
    public int AStar(int sx, int sy, int tx, int ty)
    {
        var n = statuses.Length;
        var g = new int[n];
        var parent = new int[n];
        var closed = new bool[n];
        Array.Fill(g, int.MaxValue);
        var open = new PriorityQueue<int, int>();
        var start = sx * rows + sy;
        var target = tx * rows + ty;
        g[start] = 0;
        open.Enqueue(start, Octile(sx, sy, tx, ty));
        while (open.TryDequeue(out var current, out _))
        {
            if (closed[current]) continue;
            closed[current] = true;
            if (current == target)
            {
                var length = 0;
                for (var c = target; c != start; c = parent[c]) length++;
                return length;
            }
            int cx = current / rows, cy = current % rows;
            foreach (var (dx, dy) in Steps)
            {
                int x = cx + dx, y = cy + dy;
                if (!Open(x, y)) continue;
                var next = x * rows + y;
                if (closed[next]) continue;
                var cost = g[current] + (dx != 0 && dy != 0 ? 1414 : 1000);
                if (cost >= g[next]) continue;
                g[next] = cost;
                parent[next] = current;
                open.Enqueue(next, cost + Octile(x, y, tx, ty));
            }
        }
        return 0;
    }

    /// <summary>The number of cells reachable from (sx, sy).</summary>
    public int Flood(int sx, int sy)
    {
        var mark = ++floods;
        int head = 0, tail = 0;
        floodQueue[tail++] = sx * rows + sy;
        floodMark[sx * rows + sy] = mark;
        while (head < tail)
        {
            var current = floodQueue[head++];
            int cx = current / rows, cy = current % rows;
            foreach (var (dx, dy) in Steps)
            {
                int x = cx + dx, y = cy + dy;
                if (!Open(x, y)) continue;
                var next = x * rows + y;
                if (floodMark[next] == mark) continue;
                floodMark[next] = mark;
                floodQueue[tail++] = next;
            }
        }
        return tail;
    }

    private static int Octile(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(ax - bx), dy = Math.Abs(ay - by);
        return dx > dy ? 1000 * dx + 414 * dy : 1000 * dy + 414 * dx;
    }
}
