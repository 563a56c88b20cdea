using System.Text.Json;
using StbImageSharp;
using Vondari.Shell.Scene;

namespace Vondari.Pack.Maps;

/// <summary>
/// A map a person draws: a picture with one pixel per cell in the palette's colours (the top row
/// of pixels is the top row of the map) and a JSON header beside it. The header gives "id" and
/// "gridWidth"; "name", "gridHeight" (the grid width), "textureId", "maxPlayer", "tileWidth",
/// "tileHeight", "width" and "height" (the grid's size in map units) are optional; "image" names
/// the picture relative to the header (the header's name with ".png" by default).
/// </summary>
internal static class MapSource
{
    public static byte[] Build(string headerPath)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(headerPath));
        var h = json.RootElement;
        if (h.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{headerPath}: the header is not a JSON object");
        var image = h.TryGetProperty("image", out var named) ? named.GetString()! : Path.GetFileNameWithoutExtension(headerPath) + ".png";
        var imagePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(headerPath))!, image);
        ImageResult picture;
        using (var stream = File.OpenRead(imagePath))
            picture = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        var (columns, rows) = (picture.Width, picture.Height);
        if (columns > ushort.MaxValue || rows > ushort.MaxValue)
            throw new InvalidDataException($"{imagePath}: {columns} × {rows} pixels; a map has at most {ushort.MaxValue} cells a side");

        var gridWidth = Byte(h, "gridWidth", null, headerPath);
        var gridHeight = Byte(h, "gridHeight", gridWidth, headerPath);
        var header = new MapHeader(
            UInt(h, "id", null, headerPath),
            UInt(h, "textureId", 0, headerPath),
            (ushort)UInt(h, "maxPlayer", 0, headerPath, ushort.MaxValue),
            UInt(h, "width", (uint)(columns * gridWidth), headerPath),
            UInt(h, "height", (uint)(rows * gridHeight), headerPath),
            (ushort)UInt(h, "tileWidth", 0, headerPath, ushort.MaxValue),
            (ushort)UInt(h, "tileHeight", 0, headerPath, ushort.MaxValue),
            (ushort)rows, (ushort)columns, gridWidth, gridHeight,
            h.TryGetProperty("name", out var name) ? name.GetString() ?? "" : "");

        var statuses = new byte[columns * rows];
        var data = picture.Data;
        for (var py = 0; py < rows; py++)
        for (var px = 0; px < columns; px++)
        {
            var i = (py * columns + px) * 3;
            if (!MapPalette.TryStatus(data[i], data[i + 1], data[i + 2], out var status))
                throw new InvalidDataException($"{imagePath}: pixel ({px}, {py}) has the colour #{data[i]:x2}{data[i + 1]:x2}{data[i + 2]:x2}, which is not in the map palette");
            statuses[px * rows + (rows - 1 - py)] = status;
        }
        return MapFile.Write(header, (x, y) => statuses[x * rows + y]);
    }

    private static byte Byte(JsonElement h, string key, byte? fallback, string path)
    {
        var v = UInt(h, key, fallback, path, byte.MaxValue);
        if (v == 0) throw new InvalidDataException($"{path}: \"{key}\" must be at least 1");
        return (byte)v;
    }

    private static uint UInt(JsonElement h, string key, uint? fallback, string path, uint max = uint.MaxValue)
    {
        if (!h.TryGetProperty(key, out var v))
            return fallback ?? throw new InvalidDataException($"{path}: the header has no \"{key}\"");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out var n) || n > max)
            throw new InvalidDataException($"{path}: \"{key}\" must be a whole number from 0 to {max}");
        return n;
    }
}
