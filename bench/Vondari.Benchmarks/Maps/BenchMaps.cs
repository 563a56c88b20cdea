using Vondari.Shell.Scene;

namespace Vondari.Benchmarks.Maps;

/// <summary>
/// The benchmarks' maps, made in memory in the map file format: open fields with scattered wall
/// segments (a fixed seed, so every run searches the same grid), cells of 20 units.
/// </summary>
internal static class BenchMaps
{
    public const byte Road = (byte)PathNodeType.LoadPoint;
    public const byte Wall = (byte)PathNodeType.UnWalkPoint;

    /// <summary>Statuses [x, y] of a field with <paramref name="segments"/> wall segments of 5 to 30 cells, keeping the corners' cells open.</summary>
    public static byte[,] Field(int side, int segments, int seed = 7)
    {
        var cells = new byte[side, side];
        var random = new Random(seed);
        for (var i = 0; i < segments; i++)
        {
            int x = random.Next(side), y = random.Next(side), length = random.Next(5, 31);
            var across = random.Next(2) == 0;
            for (var k = 0; k < length; k++)
            {
                var (cx, cy) = across ? (x + k, y) : (x, y + k);
                if (cx < side && cy < side) cells[cx, cy] = Wall;
            }
        }
        foreach (var (cx, cy) in Corners(side))
            for (var dx = -3; dx <= 3; dx++)
            for (var dy = -3; dy <= 3; dy++)
                cells[cx + dx, cy + dy] = Road;
        return cells;
    }

    /// <summary>The cells near two opposite corners that the long searches run between.</summary>
    public static (int X, int Y)[] Corners(int side) => [(8, 8), (side - 9, side - 9)];

    /// <summary>Closes a ring of walls around a cell, so nothing outside reaches it.</summary>
    public static void Enclose(byte[,] cells, int x, int y)
    {
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
            if (dx != 0 || dy != 0) cells[x + dx, y + dy] = Wall;
    }

    public static byte[] File(byte[,] cells, uint id = 1)
    {
        int columns = cells.GetLength(0), rows = cells.GetLength(1);
        var header = new MapHeader(id, 0, 0, (uint)(columns * 20), (uint)(rows * 20), 0, 0, (ushort)rows, (ushort)columns, 20, 20, "bench");
        return MapFile.Write(header, (x, y) => cells[x, y]);
    }

    public static Map Read(byte[,] cells) => MapFile.Read(File(cells), MapLimits.Default, SceneMgr.MapSizeConvertValue);

    /// <summary>The statuses as a flat array, column by column, for the baselines.</summary>
    public static byte[] Flat(byte[,] cells)
    {
        int columns = cells.GetLength(0), rows = cells.GetLength(1);
        var flat = new byte[columns * rows];
        for (var x = 0; x < columns; x++)
        for (var y = 0; y < rows; y++)
            flat[x * rows + y] = cells[x, y];
        return flat;
    }
}
