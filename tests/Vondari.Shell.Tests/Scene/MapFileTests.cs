/*
 * Pins down the binary map format: header layout, order of the status bytes, conversion between
 * cells and world points, and refusal of damaged input. Bytes builds files field by field,
 * independently of MapFile.Write, so a reader and writer that share a mistake would still be
 * caught. Most tests pass its output to MapFile.Read with the default limits and a size factor of
 * 0.005, while the last one sends a header through MapFile.Write and back. Other scene tests also
 * use Bytes to plant bad files.
 */
using System.Buffers.Binary;
using Vondari.Shell.Scene;

namespace Vondari.Shell.Tests.Scene;

public sealed class MapFileTests
{
    /// <summary>A map file of K columns and R rows with the given status bytes, in file order.</summary>
    internal static byte[] Bytes(uint id, ushort columns, ushort rows, byte[] grid, byte gridWidth = 20, byte gridHeight = 20, string name = "m")
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        // The fixed header takes 30 bytes; the name and then one status byte per cell follow. The
        // name length counts UTF-8 bytes, not characters: "城" counts as 3.
        var data = new byte[30 + nameBytes.Length + grid.Length];
        BinaryPrimitives.WriteUInt32BigEndian(data, id);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 7);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(8), 50);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(10), 400);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(14), 600);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(18), 64);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(20), 32);
        // Rows come before columns in the file, the reverse of this method's parameters.
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(22), rows);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(24), columns);
        data[26] = gridWidth;
        data[27] = gridHeight;
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(28), (ushort)nameBytes.Length);
        nameBytes.CopyTo(data, 30);
        grid.CopyTo(data, 30 + nameBytes.Length);
        return data;
    }

    [Fact]
    public void Status_bytes_run_column_by_column_from_the_top_row_down()
    {
        var map = MapFile.Read(Bytes(5, 2, 3, [10, 11, 12, 13, 14, 15], name: "城"), MapLimits.Default, 0.005f);
        // With 3 rows, cell (x, y) is byte x * 3 + (2 - y): 10 goes to (0,2), 12 to (0,0) and 13
        // starts the next column at (1,2).
        Assert.Equal([10, 11, 12, 13, 14, 15], new[] { (0, 2), (0, 1), (0, 0), (1, 2), (1, 1), (1, 0) }.Select(c => map.Grid[c.Item1][c.Item2].Status));
        Assert.Equal((5u, 7u, (ushort)50, 400u, 600u, (ushort)64, (ushort)32, "城"),
            (map.MapId, map.TextureId, map.MaxPlayer, map.Width, map.Height, map.TileWidth, map.TileHeight, map.Name));
        // Pixel size times the factor: 400 * 0.005 = 2 and 600 * 0.005 = 3.
        Assert.Equal(2f, map.MapWidth);
        Assert.Equal(3f, map.MapHeight);
    }

    [Fact]
    public void Cells_lie_by_the_grid_width_and_points_map_back_by_width_and_height()
    {
        var map = MapFile.Read(Bytes(1, 20, 20, new byte[400], gridWidth: 20, gridHeight: 10), MapLimits.Default, 0.005f);
        var cell = map.Grid[3][4];
        Assert.Equal((3, 4), (cell.X, cell.Y));
        // Both axes are placed by the grid width of 20, so y = 4 lies at 0.4. The way back divides
        // by the grid height of 10, 0.4 / (10 * 0.005) = 8, so a cell's own point does not return
        // its row when the two sizes differ.
        Assert.Equal(new System.Numerics.Vector3(3 * 20 * 0.005f, 4 * 20 * 0.005f, 1), cell.WorldPosition);
        Assert.Equal(0.3f, cell.WorldPosition.X, 5);
        Assert.Equal(0.4f, cell.WorldPosition.Y, 5);
        Assert.Equal((3, 8), (map.GetMapGridByX(0.3f), map.GetMapGridByY(0.4f)));
        // Points off the map are clamped to the first or last index, here 0 and 19, infinity
        // included.
        Assert.Equal(0, map.GetMapGridByX(-5));
        Assert.Equal(19, map.GetMapGridByX(1000));
        Assert.Equal(19, map.GetMapGridByY(float.PositiveInfinity));
    }

    /// <summary>
    /// Each case breaks one rule: 29 bytes is one short of the header, the cut name keeps 2 of its
    /// 3 bytes, and 4000 by 4000 claims 16,000,000 cells with 10 present.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "shorter than the header", new byte[29] },
        { "grid cut short", Bytes(1, 4, 4, new byte[15]) },
        { "name longer than the rest", Bytes(1, 1, 1, [0], name: "abc")[..32] },
        { "no columns", Bytes(1, 0, 4, []) },
        { "no rows", Bytes(1, 4, 0, []) },
        { "cells of width 0", Bytes(1, 2, 2, new byte[4], gridWidth: 0) },
        { "cells of height 0", Bytes(1, 2, 2, new byte[4], gridHeight: 0) },
        { "beyond the cap", Bytes(1, 4097, 1, []) },
        { "huge sizes, tiny file", Bytes(1, 4000, 4000, new byte[10]) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_truncated_and_oversized_files_are_refused_before_the_grid_is_made(string why, byte[] data)
    {
        var e = Assert.Throws<MapFormatException>(() => MapFile.Read(data, MapLimits.Default, 0.005f));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain "factor
    /// &lt;= 0" test would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.005f)]
    [InlineData(float.NaN)]
    public void A_size_factor_of_zero_or_below_is_refused(float factor) =>
        Assert.Throws<MapFormatException>(() => MapFile.Read(Bytes(1, 2, 2, new byte[4]), MapLimits.Default, factor));

    [Fact]
    public void A_clone_copies_statuses_with_fresh_cells_and_no_search_state()
    {
        var map = MapFile.Read(Bytes(1, 2, 3, [1, 2, 3, 4, 5, 6]), MapLimits.Default, 0.005f);
        map.Grid[1][1].G = 99;
        // Changed after reading, so the copy must take the current status 9 and not the 5 from the
        // file, while G starts again at 0.
        map.Grid[1][1].Status = 9;
        var copy = map.CloneMap();
        Assert.NotSame(map.Grid[1][1], copy.Grid[1][1]);
        Assert.Equal(9, copy.Grid[1][1].Status);
        Assert.Equal(0, copy.Grid[1][1].G);
        Assert.Equal(map.Grid[0][2].WorldPosition, copy.Grid[0][2].WorldPosition);
    }

    [Fact]
    public void Written_maps_read_back()
    {
        // The 3 is the row count and the 2 the column count, so Grid[1][2] is the last column's
        // top cell. The callback is given grid coordinates, hence 1 * 10 + 2 = 12.
        var header = new MapHeader(9, 1, 2, 30, 40, 5, 6, 3, 2, 10, 10, "x");
        var back = MapFile.Read(MapFile.Write(header, (x, y) => (byte)(x * 10 + y)), MapLimits.Default, 0.005f);
        Assert.Equal(12, back.Grid[1][2].Status);
        Assert.Equal(header, MapFile.ReadHeader(MapFile.Write(header, (_, _) => 0), MapLimits.Default, out _));
    }
}
