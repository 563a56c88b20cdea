using System.Globalization;
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// Known answers from maps drawn with the map tool, each worked out by hand from the search's
/// rules (costs, turn penalty with the carried direction codes, heap order), the two smoothing
/// passes and the single-precision line crossings. Cells of 20 units at 0.005: cell (x, y) lies
/// at world (x / 10, y / 10). The two outermost rings of cells are never entered.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class PathFindingTests : IDisposable
{
    /// <summary>An L-shaped corridor: right along row 2, then up column 6.</summary>
    private static readonly string[] Bend =
    [
        ".........",
        ".........",
        "..####...",
        "..####...",
        "..####...",
        "..####...",
        ".........",
        ".........",
        ".........",
    ];

    /// <summary>One step right from (2,2) to (3,2), one diagonal to (4,3), then up column 4 to (4,5).</summary>
    private static readonly string[] Narrow = [".......", ".......", "..##...", "..##...", "..##...", "....#..", ".......", "......."];

    /// <summary>A wall across row 4 with one gap at (3,4).</summary>
    private static readonly string[] Gap = [".......", ".......", ".......", ".......", "..#.#..", ".......", ".......", ".......", "......."];

    private static readonly string[] Open9 = Enumerable.Repeat(".........", 9).ToArray();

    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    private Point[]? Move(int fromX, int fromY, float tx, float ty, int flyTo = 0) =>
        f.Scene.PathFinder.MoveTo(f.Unit(fromX, fromY), tx, ty, flyTo);

    private static string Show(Point[]? points) =>
        points is null ? "nothing" : string.Join(" ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###},{p.Y:0.###})")));

    private static string Cells(IEnumerable<PathNode> cells) => string.Join(" ", cells.Select(c => $"{c.X},{c.Y}"));

    [Theory]
    [InlineData(0, 0, 3, 1, 3414)]
    [InlineData(2, 2, 2, 7, 5000)]
    [InlineData(5, 5, 4, 4, 1414)]
    public void Distances_are_octile_with_weights_1000_and_1414(int ax, int ay, int bx, int by, int expected) =>
        Assert.Equal(expected, Finder.GetDistance(new PathNode { X = ax, Y = ay }, new PathNode { X = bx, Y = by }));

    [Fact]
    public void A_bend_is_taken_diagonally_and_comes_back_as_its_two_corner_cells()
    {
        // Search: (3,2) G 1820, (4,2) 2820, (5,2) 3820; (5,2) lists (6,2) at 4820 (F 8820) and
        // (6,3) at 3820 + 1414 + 820 = 6054 (F 9054). (6,2) goes first and offers (6,3) 6640, no
        // better; up the column no turn: (6,4) 7054, (6,5) 8054, (6,6) 9054. Path (3,2) (4,2)
        // (5,2) (6,3) (6,4) (6,5) (6,6); runs merged: (3,2) (5,2) (6,3) (6,6); no corner can be
        // cut: (3,2)→(6,6) enters (3,3) (its crossing y is 3.0000005), (5,2)→(6,6) enters (5,3),
        // (3,2)→(6,3) enters (5,3).
        f.Draw(1, Bend);
        f.Enter(1);
        Assert.Equal("(0,0) (0.5,0.2) (0.6,0.3) (0.6,0.6)", Show(Move(2, 2, 0.6f, 0.6f)));
    }

    [Fact]
    public void A_corridor_with_one_bend_gives_the_bend_alone()
    {
        // (3,2) 1820, (4,3) 1820 + 1414 + 820, (4,4) and (4,5) straight up; merged: (3,2) (4,3)
        // (4,5); (3,2)→(4,5) enters the obstacle (3,3), so the corner stays.
        f.Draw(1, Narrow);
        f.Enter(1);
        Assert.Equal("(0,0) (0.4,0.3) (0.4,0.5)", Show(Move(2, 2, 0.4f, 0.5f)));
    }

    [Fact]
    public void A_path_through_a_gap_cuts_the_corner_after_it()
    {
        // The search reaches (2,6) through (2,3) (3,4) (3,5): (2,6) and (2,5) tie at F 7288 and
        // the lower H, (2,6), comes first. No straight run to merge; (2,3)→(2,6) enters the wall
        // at (2,4), (3,4)→(2,6) enters only (3,5) and (2,6), so (3,5) is cut.
        f.Draw(1, Gap);
        f.Enter(1);
        Assert.Equal("(0,0) (0.3,0.4) (0.2,0.6)", Show(Move(2, 2, 0.2f, 0.6f)));
        Assert.Equal(FinderModel.LoadPointModel, f.Scene.PathFinder.Finder.Model);
    }

    [Fact]
    public void An_open_straight_line_is_the_target_alone()
    {
        f.Draw(1, Open9);
        f.Enter(1);
        Assert.Equal("(0,0) (0.63,0.21)", Show(Move(2, 2, 0.63f, 0.21f)));
    }

    [Fact]
    public void An_obstacle_target_moves_to_the_first_nearest_walkable_cell()
    {
        // (5,5) is an obstacle; of the cells at distance 1, (4,5) is listed first (X outer).
        var art = (string[])Open9.Clone();
        art[8 - 5] = ".....#...";
        f.Draw(1, art);
        f.Enter(1);
        Assert.Equal("(0,0) (0.4,0.5)", Show(Move(2, 2, 0.5f, 0.5f)));
        Assert.Equal(FinderModel.UnWalkPointModel, f.Scene.PathFinder.Finder.Model);
    }

    [Fact]
    public void An_enclosed_target_gives_the_straight_line_to_the_exact_point()
    {
        var art = (string[])Open9.Clone();
        art[8 - 6] = "....###..";
        art[8 - 5] = "....#.#..";
        art[8 - 4] = "....###..";
        f.Draw(1, art);
        f.Enter(1);
        Assert.Equal("(0,0) (0.51,0.49)", Show(Move(2, 2, 0.51f, 0.49f)));
        Assert.Empty(f.Scene.PathFinder.Finder.path);
    }

    [Fact]
    public void Water_is_crossed_but_left_out_of_the_path_and_never_a_target()
    {
        f.Draw(1, [".........", ".........", "....~....", ".........", "........."]);
        f.Enter(1);
        Assert.Equal("3,2 5,2 6,2", Cells(f.Scene.PathFinder.Finder.GetPath(2, 2, 6, 2)));
        Assert.Null(Move(2, 2, 0.4f, 0.2f));
    }

    [Fact]
    public void A_unit_inside_a_soft_obstacle_zone_may_leave_it()
    {
        // As the narrow corridor, but (2,2) and (3,2) are soft obstacles: from inside, the
        // obstacle model walks them; from the road, (3,2) is closed and the target unreachable.
        f.Draw(1, [".......", ".......", "..##...", "..##...", "..##...", "...x#..", ".......", "......."]);
        f.Draw(2, [".......", ".......", "..##...", "..##...", "..##...", "..xx#..", ".......", "......."]);
        f.Enter(2);
        Assert.Equal("(0,0) (0.4,0.3) (0.4,0.5)", Show(Move(2, 2, 0.4f, 0.5f)));
        Assert.Equal(FinderModel.UnWalkPointModel, f.Scene.PathFinder.Finder.Model);
        f.Enter(1);
        Assert.Equal("(0,0) (0.4,0.5)", Show(Move(2, 2, 0.4f, 0.5f)));
        Assert.Equal(FinderModel.LoadPointModel, f.Scene.PathFinder.Finder.Model);
    }

    [Fact]
    public void Cells_carry_their_direction_codes_into_the_next_search()
    {
        // After (2,2)→(6,2) along one row, (6,2) keeps code 7 (listed from the west), so the
        // next search's first step east costs no turn: 1000 instead of 1820.
        var row = new[] { "............", "............", "............", "............", "............" };
        f.Draw(1, row);
        f.Draw(2, row);
        var finder = f.Scene.PathFinder.Finder;
        var map = f.Enter(1);
        finder.GetPath(2, 2, 6, 2);
        Assert.Equal(7, map.Grid[6][2].dir);
        Assert.Equal("7,2 8,2 9,2", Cells(finder.GetPath(6, 2, 9, 2)));
        Assert.Equal((1000, 3000), (map.Grid[7][2].G, map.Grid[9][2].G));
        var fresh = f.Enter(2);
        finder.GetPath(6, 2, 9, 2);
        Assert.Equal((1820, 3820), (fresh.Grid[7][2].G, fresh.Grid[9][2].G));
    }

    [Fact]
    public void A_blocked_cell_cuts_the_corridor_and_its_restore_opens_it_again()
    {
        f.Draw(1, Bend);
        f.Enter(1);
        f.Scene.ModifyMap(1, true, [(6, 4)]);
        Assert.Equal("(0,0) (0.6,0.6)", Show(Move(2, 2, 0.6f, 0.6f)));
        f.Scene.ModifyMap(1, false, [(6, 4)]);
        Assert.Equal("(0,0) (0.5,0.2) (0.6,0.3) (0.6,0.6)", Show(Move(2, 2, 0.6f, 0.6f)));
    }

    [Fact]
    public void Refused_targets_and_the_short_answers()
    {
        f.Draw(1, Open9);
        f.Enter(1);
        Assert.Null(Move(3, 3, 0.1f, 0.4f));
        Assert.Null(Move(3, 3, 0.4f, 0.7f));
        Assert.Null(Move(3, 3, float.NaN, 0.4f));
        Assert.Null(f.Scene.PathFinder.MoveTo(null, 0.4f, 0.4f, 0));
        Assert.Equal("(0,0) (0.1,0.7)", Show(Move(3, 3, 0.1f, 0.7f, flyTo: 1)));
        Assert.Equal("(0,0) (0.31,0.29)", Show(Move(3, 3, 0.31f, 0.29f)));
        var gone = f.Unit(3, 3);
        f.Lua.World.DestroyImmediate(gone.GameObject);
        Assert.Null(f.Scene.PathFinder.MoveTo(gone, 0.5f, 0.5f, 0));
    }

    [Fact]
    public void A_route_stamps_the_click_cool_down_on_the_game_clock()
    {
        f.Draw(1, Open9);
        f.Enter(1);
        f.Lua.Frame(1.0);
        var clicked = f.Lua.World.CreateObject("clicked");
        f.Scene.CurrentClickObject = clicked;
        Move(2, 2, 0.5f, 0.5f);
        f.Scene.PathFinder.MoveToPointByWorldMapClick(default);
        Assert.Same(clicked, f.Scene.CurrentClickObject);
        f.Lua.Frame(0.3);
        f.Scene.PathFinder.MoveToPointByWorldMapClick(default);
        Assert.Null(f.Scene.CurrentClickObject);
    }

    [Fact]
    public void Line_crossings_follow_the_major_axis_in_single_precision()
    {
        f.Draw(1, Open9);
        f.Enter(1);
        var pf = f.Scene.PathFinder;
        var g = f.Scene.Map!.Grid;
        Assert.Equal("3,3 4,4 5,5 6,6", Cells(pf.GetLineCrossNodes(g[3][2], g[6][6], 9, 9)));
        Assert.Equal("4,2 5,3 6,3", Cells(pf.GetLineCrossNodes(g[3][2], g[6][3], 9, 9)));
        // Leftwards the crossing line is the cell's own left edge, so the start column is listed.
        Assert.Equal("6,3 5,3 4,2", Cells(pf.GetLineCrossNodes(g[6][3], g[3][2], 9, 9)));
        Assert.Empty(pf.GetLineCrossNodes(g[4][4], g[4][4], 9, 9));
        Assert.Null(PathFinder.GetCollisionPoint(new(0, 0), new(0, 5), new(3, 0), new(3, 9)));
    }

    [Fact]
    public void The_open_set_is_sized_for_each_map_it_searches()
    {
        f.Draw(1, [".....", ".....", ".....", ".....", "....."]);
        f.Draw(2, Enumerable.Repeat(new string('.', 40), 40).ToArray());
        f.Enter(1);
        f.Enter(2);
        Assert.Equal(1600, f.Scene.PathFinder.Finder.openSet!.Capacity);
        Assert.Equal(35, f.Scene.PathFinder.Finder.GetPath(2, 2, 37, 37).Count);
    }
}
