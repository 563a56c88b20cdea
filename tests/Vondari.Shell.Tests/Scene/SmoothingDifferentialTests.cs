/*
 * Checks PathFinder's optimised smoothing and line test against a slow, simple model of both. For
 * a fixed seed it builds random maps, asks the finder for random routes, smooths them both ways
 * and compares the results as text. Plain is the model for FloydAdvance, Blocked the model for
 * HasObstacle, and Show turns cells into comparable strings. The same seed repeats the same
 * sequence of random draws, so a failure can be replayed from the seed, map and route in its
 * message.
 */
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// The route smoothing against the plain way of it on random maps: copies of the path's cells,
/// straight runs merged one removal at a time, corners cut where the listed crossing cells hold
/// no obstacle. Paths come from real searches, so they have the runs and bends routes have.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class SmoothingDifferentialTests : IDisposable
{
    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Smoothing_random_routes_matches_the_plain_passes(int seed)
    {
        var random = new Random(seed);
        var pf = f.Scene.PathFinder;
        var smoothed = 0;
        for (var m = 0; m < 30; m++)
        {
            int columns = random.Next(8, 90), rows = random.Next(8, 90);
            var map = FinderDifferentialTests.MapOf(FinderDifferentialTests.RandomStatuses(random, columns, rows));
            pf.Initialization(map);
            for (var s = 0; s < 20; s++)
            {
                int sx = random.Next(2, columns - 2), sy = random.Next(2, rows - 2);
                int tx = random.Next(2, columns - 2), ty = random.Next(2, rows - 2);
                var where = $"seed {seed}, map {m} ({columns} × {rows}), route {s}: ({sx},{sy}) → ({tx},{ty})";
                pf.Finder.Model = random.Next(2) == 0 ? FinderModel.LoadPointModel : FinderModel.UnWalkPointModel;
                var path = pf.Finder.GetPath(sx, sy, tx, ty);
                // The expected text is built first, from cloned cells, because FloydAdvance works
                // on the finder's own result and the finder's path is asserted empty afterwards.
                var expected = Show(Plain(pf, map, [.. path]));
                var got = Show(pf.FloydAdvance(path));
                Assert.True(expected == got, $"{where}: {got}, expected {expected}");
                Assert.Empty(pf.Finder.path);
                if (expected.Length > 0) smoothed++;
                // Any two cells, near or far: the line test agrees with the listed crossings.
                var a = map.Cell(random.Next(columns), random.Next(rows));
                var b = map.Cell(random.Next(columns), random.Next(rows));
                Assert.True(Blocked(pf, map, a, b) == pf.HasObstacle(a, b), $"{where}: line ({a.X},{a.Y}) → ({b.X},{b.Y})");
            }
        }
        // Two empty routes also compare equal, so a finder that found nothing would pass. Of the
        // 30 × 20 = 600 searches, more than 100 must give a route.
        Assert.True(smoothed > 100, $"only {smoothed} routes were found");
    }

    private static bool Blocked(PathFinder pf, Map map, PathNode a, PathNode b) =>
        pf.GetLineCrossNodes(a, b, map.Collumn, map.Row).Any(c => c.Status == (byte)PathNodeType.UnWalkPoint);

    private static List<PathNode> Plain(PathFinder pf, Map map, List<PathNode> p)
    {
        var list = p.Select(c => c.Clone()).ToList();
        var n = list.Count;
        if (n > 2)
        {
            var d = (list[n - 2].X - list[n - 1].X, list[n - 2].Y - list[n - 1].Y);
            // Walks backwards and drops the middle cell when two neighbouring steps are equal. For
            // (0,0) (1,0) (2,0) (2,1) the last step differs from the one before it, but the first
            // two match, so (1,0) goes and (0,0) (2,0) (2,1) stay.
            for (var i = n - 3; i >= 0; i--)
            {
                var e = (list[i].X - list[i + 1].X, list[i].Y - list[i + 1].Y);
                if (e == d) list.RemoveAt(i + 1);
                else d = e;
            }
        }
        var k = list.Count;
        while (k - 1 > 1)
        {
            var t = k - 1;
            var won = -1;
            // Looks for the earliest cell with a clear line to the end cell t, so the longest cut
            // wins. With t = 5 and won = 2, cells 3 and 4 are removed and k becomes 2, which ends
            // the loop. If no cell sees t, the end moves back by one.
            for (var i = 0; i <= t - 2 && won < 0; i++)
                if (!Blocked(pf, map, list[i], list[t])) won = i;
            if (won < 0)
            {
                k = t;
                continue;
            }
            list.RemoveRange(won + 1, t - won - 1);
            k = won;
        }
        return list;
    }

    /// <summary>
    /// Plain returns clones, so the cells are compared by their values and not by reference. A
    /// missing parent prints as an empty pair.
    /// </summary>
    private static string Show(List<PathNode> cells) =>
        string.Join(" ", cells.Select(c => $"{c.X},{c.Y} G{c.G} H{c.H} S{c.Status} P{c.Parent?.X},{c.Parent?.Y} W{c.WorldPosition}"));
}
