using System.Buffers.Binary;
using System.Text;

namespace Vondari.Shell.Scene;

/// <summary>
/// The ".map" file: a 30-byte big-endian header, the UTF-8 name, then one status byte per cell,
/// column by column from X = 0, each column from the top row (Y = Row − 1) down to Y = 0.
/// </summary>
public static class MapFile
{
    public const int HeaderSize = 30;
    public const string Extension = ".map";

    /// <summary>The file name of a map: its id in decimal and ".map".</summary>
    public static string FileName(uint mapId) => mapId.ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension;

    /// <summary>Reads a whole map; nothing is allocated for the grid before the sizes are known to fit the data and the limits.</summary>
    public static Map Read(ReadOnlySpan<byte> data, MapLimits limits, float convertValue)
    {
        var header = ReadHeader(data, limits, out var gridStart);
        if (!(convertValue > 0) || !float.IsFinite(convertValue))
            throw new MapFormatException($"the map size factor {convertValue} is not a positive number");
        int columns = header.Collumn, rows = header.Row;
        var statuses = new byte[columns * rows];
        var source = data.Slice(gridStart, statuses.Length);
        // The file runs each column from the top row down; the grid keeps Y upwards.
        for (var x = 0; x < columns; x++)
        {
            var column = source.Slice(x * rows, rows);
            var into = statuses.AsSpan(x * rows, rows);
            for (var y = 0; y < rows; y++) into[y] = column[rows - 1 - y];
        }
        return new Map(header, statuses, convertValue);
    }

    /// <summary>The header, checked against the data's length and the limits; <paramref name="gridStart"/> is where the statuses begin.</summary>
    public static MapHeader ReadHeader(ReadOnlySpan<byte> data, MapLimits limits, out int gridStart)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (data.Length < HeaderSize)
            throw new MapFormatException($"a map file has a {HeaderSize}-byte header; this one has {data.Length} bytes");
        var rows = BinaryPrimitives.ReadUInt16BigEndian(data[22..]);
        var columns = BinaryPrimitives.ReadUInt16BigEndian(data[24..]);
        var gridWidth = data[26];
        var gridHeight = data[27];
        var nameLength = BinaryPrimitives.ReadUInt16BigEndian(data[28..]);
        if (columns == 0 || rows == 0) throw new MapFormatException($"the grid is {columns} × {rows} cells; both must be at least 1");
        if (columns > limits.MaxColumns || rows > limits.MaxRows)
            throw new MapFormatException($"the grid is {columns} × {rows} cells, beyond the limit of {limits.MaxColumns} × {limits.MaxRows}");
        if (gridWidth == 0 || gridHeight == 0) throw new MapFormatException($"a cell is {gridWidth} × {gridHeight} map units; both must be at least 1");
        var needed = (long)HeaderSize + nameLength + (long)columns * rows;
        if (data.Length < needed)
            throw new MapFormatException($"the map needs {needed} bytes for its name and {columns} × {rows} grid; the file has {data.Length}");
        gridStart = HeaderSize + nameLength;
        return new MapHeader(
            BinaryPrimitives.ReadUInt32BigEndian(data),
            BinaryPrimitives.ReadUInt32BigEndian(data[4..]),
            BinaryPrimitives.ReadUInt16BigEndian(data[8..]),
            BinaryPrimitives.ReadUInt32BigEndian(data[10..]),
            BinaryPrimitives.ReadUInt32BigEndian(data[14..]),
            BinaryPrimitives.ReadUInt16BigEndian(data[18..]),
            BinaryPrimitives.ReadUInt16BigEndian(data[20..]),
            rows, columns, gridWidth, gridHeight,
            Encoding.UTF8.GetString(data.Slice(HeaderSize, nameLength)));
    }

    /// <summary>
    /// Writes a map file. <paramref name="statusAt"/> gives the status of cell (x, y), Y counted
    /// upwards from the bottom row.
    /// </summary>
    public static byte[] Write(MapHeader header, Func<int, int, byte> statusAt)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(statusAt);
        var name = Encoding.UTF8.GetBytes(header.Name);
        if (name.Length > ushort.MaxValue) throw new ArgumentException($"the name is {name.Length} bytes; at most {ushort.MaxValue} fit");
        int columns = header.Collumn, rows = header.Row;
        var data = new byte[HeaderSize + name.Length + columns * rows];
        var d = data.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(d, header.MapId);
        BinaryPrimitives.WriteUInt32BigEndian(d[4..], header.TextureId);
        BinaryPrimitives.WriteUInt16BigEndian(d[8..], header.MaxPlayer);
        BinaryPrimitives.WriteUInt32BigEndian(d[10..], header.Width);
        BinaryPrimitives.WriteUInt32BigEndian(d[14..], header.Height);
        BinaryPrimitives.WriteUInt16BigEndian(d[18..], header.TileWidth);
        BinaryPrimitives.WriteUInt16BigEndian(d[20..], header.TileHeight);
        BinaryPrimitives.WriteUInt16BigEndian(d[22..], header.Row);
        BinaryPrimitives.WriteUInt16BigEndian(d[24..], header.Collumn);
        d[26] = header.GridWidth;
        d[27] = header.GridHeight;
        BinaryPrimitives.WriteUInt16BigEndian(d[28..], (ushort)name.Length);
        name.CopyTo(d[HeaderSize..]);
        var at = HeaderSize + name.Length;
        for (var x = 0; x < columns; x++)
        for (var y = rows - 1; y >= 0; y--)
            data[at++] = statusAt(x, y);
        return data;
    }
}
