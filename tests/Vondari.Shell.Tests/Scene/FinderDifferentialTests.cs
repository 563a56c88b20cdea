using Vondari.Shell.Scene;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// The finder against <see cref="ReferenceFinder"/> on random maps: chains of searches on one map
/// (sources and targets anywhere, the border and refused ends included, all three models), with
/// statuses, direction codes and costs changed between searches the way scripts and map edits
/// change them. After every search the path and every cell's G, H, direction code, parent and heap
/// slot must be the same in both.
/// </summary>
public sealed class FinderDifferentialTests
{
    private static readonly byte[] Kinds =
    [
        (byte)PathNodeType.UnWalkPoint, (byte)PathNodeType.ALPHAPoint, (byte)PathNodeType.WATERPoint,
        (byte)PathNodeType.DontWalkPoint, (byte)PathNodeType.DontWalkALPHAPoint, (byte)PathNodeType.WATERPoint2,
        (byte)PathNodeType.WEATHER_1, 255,
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Chained_searches_on_random_maps_match_the_plain_search(int seed)
    {
        var random = new Random(seed);
        for (var m = 0; m < 40; m++)
        {
            var large = m % 10 == 9;
            int columns = large ? random.Next(60, 130) : random.Next(3, 36), rows = large ? random.Next(60, 130) : random.Next(3, 36);
            var statuses = RandomStatuses(random, columns, rows);
            var map = MapOf(statuses);
            var finder = new Finder();
            finder.Initialization(map);
            var reference = new ReferenceFinder(statuses);
            for (var s = 0; s < 30; s++)
            {
                Disturb(random, map, reference);
                var model = (FinderModel)(random.Next(10) switch { < 5 => 0, < 9 => 1, _ => 2 });
                finder.Model = model;
                reference.Model = model;
                int sx = random.Next(reference.Collumn), sy = random.Next(reference.Row);
                int tx = random.Next(reference.Collumn), ty = random.Next(reference.Row);
                var where = $"seed {seed}, map {m} ({columns} × {rows}), search {s}: ({sx},{sy}) → ({tx},{ty}), {model}";
                AssertSameSearch(finder, reference, map, (sx, sy), (tx, ty), where);
            }
        }
    }

    /// <summary>A map large enough that each expansion also asks ahead for the cells two steps out.</summary>
    [Fact]
    public void Chained_searches_on_a_large_map_match_the_plain_search()
    {
        var random = new Random(5);
        var side = (int)Math.Ceiling(Math.Sqrt(Finder.RingFromCells)) + 4;
        var statuses = RandomStatuses(random, side, side);
        var map = MapOf(statuses);
        var finder = new Finder();
        finder.Initialization(map);
        var reference = new ReferenceFinder(statuses);
        (int X, int Y)[] ends = [(3, 3), (side - 4, side - 4), (side / 2, 5), (5, side - 6), (side - 4, side - 4)];
        for (var s = 1; s < ends.Length; s++)
        {
            var ((sx, sy), (tx, ty)) = (ends[s - 1], ends[s]);
            AssertSameSearch(finder, reference, map, (sx, sy), (tx, ty), $"large map, search {s}: ({sx},{sy}) → ({tx},{ty})");
        }
    }

    internal static byte[,] RandomStatuses(Random random, int columns, int rows)
    {
        var cells = new byte[columns, rows];
        var density = random.Next(4) switch { 0 => 0.0, 1 => 0.1, 2 => 0.25, _ => 0.4 };
        for (var x = 0; x < columns; x++)
        for (var y = 0; y < rows; y++)
            if (random.NextDouble() < density)
                cells[x, y] = random.Next(3) == 0 ? Kinds[random.Next(Kinds.Length)] : (byte)PathNodeType.UnWalkPoint;
        // Wall segments give corridors and dead ends, where the carried costs matter most.
        for (var i = random.Next(columns * rows / 40 + 1); i > 0; i--)
        {
            int x = random.Next(columns), y = random.Next(rows), length = random.Next(2, 12);
            var across = random.Next(2) == 0;
            for (var k = 0; k < length; k++)
            {
                var (cx, cy) = across ? (x + k, y) : (x, y + k);
                if (cx < columns && cy < rows) cells[cx, cy] = (byte)PathNodeType.UnWalkPoint;
            }
        }
        return cells;
    }

    internal static Map MapOf(byte[,] cells)
    {
        int columns = cells.GetLength(0), rows = cells.GetLength(1);
        var header = new MapHeader(1, 0, 0, (uint)(columns * 20), (uint)(rows * 20), 0, 0, (ushort)rows, (ushort)columns, 20, 20, "random");
        return MapFile.Read(MapFile.Write(header, (x, y) => cells[x, y]), MapLimits.Default, 0.005f);
    }

    /// <summary>What happens to a map between two searches: edits of statuses, of a cell's code and costs, rarely of the header's sizes.</summary>
    private static void Disturb(Random random, Map map, ReferenceFinder reference)
    {
        int columns = map.GridColumns, rows = map.GridRows;
        var roll = random.Next(20);
        if (roll < 4)
        {
            for (var i = random.Next(1, 6); i > 0; i--)
            {
                int x = random.Next(columns), y = random.Next(rows);
                var status = random.Next(2) == 0 ? (byte)0 : Kinds[random.Next(Kinds.Length)];
                if (random.Next(2) == 0) map.Cell(x, y).Status = status;
                else map.SetStatusAt(x, y, status);
                reference.Cell(x, y).Status = status;
            }
        }
        else if (roll < 6)
        {
            int x = random.Next(columns), y = random.Next(rows);
            var code = random.Next(-2, 300);
            var (g, h) = (random.Next(-5000, 50_000), random.Next(-10, 9000));
            map.Cell(x, y).dir = code;
            reference.Cell(x, y).dir = code;
            (map.Cell(x, y).G, map.Cell(x, y).H) = (g, h);
            (reference.Cell(x, y).G, reference.Cell(x, y).H) = (g, h);
        }
        else if (roll == 6)
        {
            // A script may shrink the header's sizes; the border follows them.
            var c = Math.Max(1, columns - random.Next(3));
            var r = Math.Max(1, rows - random.Next(3));
            (map.Collumn, map.Row) = ((ushort)c, (ushort)r);
            (reference.Collumn, reference.Row) = (c, r);
        }
    }

    /// <summary>One search in both finders: the same path, then the same state in every cell.</summary>
    private static void AssertSameSearch(Finder finder, ReferenceFinder reference, Map map, (int X, int Y) from, (int X, int Y) to, string where)
    {
        var fast = Cells(finder.GetPath(from.X, from.Y, to.X, to.Y));
        var plain = Cells(reference.GetPath(from.X, from.Y, to.X, to.Y));
        Assert.True(plain == fast, $"{where}: path {fast}, expected {plain}");
        finder.path.Clear();
        reference.Path.Clear();
        for (var x = 0; x < map.GridColumns; x++)
        for (var y = 0; y < map.GridRows; y++)
        {
            var cell = map.Cell(x, y);
            var plainCell = reference.Cell(x, y);
            var got = (cell.G, cell.H, cell.dir, Of(cell.Parent), cell.HeapIndex);
            var expected = (plainCell.G, plainCell.H, plainCell.dir, Of(plainCell.Parent), plainCell.HeapIndex);
            if (got != expected) Assert.Fail($"{where}: cell ({x},{y}) has (G, H, dir, parent, slot) {got}, expected {expected}");
        }
    }

    private static (int, int)? Of(PathNode? cell) => cell is null ? null : (cell.X, cell.Y);

    private static string Cells(List<PathNode> cells) => string.Join(" ", cells.Select(c => $"{c.X},{c.Y}"));
}
