using Vondari.Shell.Scene;
using Vondari.Shell.Update;

namespace Vondari.Pack.Maps;

/// <summary>
/// Maps travel LZMA-wrapped: the content server and the package carry the wrapped copy, and the
/// client unwraps it as it writes the file. A resource folder may hold either form; a plain map is
/// wrapped when it is published or packaged (deterministically, so its record stays the same).
/// </summary>
internal static class MapContent
{
    public static bool IsMapPath(string path) => path.EndsWith(MapFile.Extension, StringComparison.Ordinal);

    /// <summary>
    /// The bytes to publish for a resource file: a plain map (a header whose sizes account for
    /// every byte) wrapped; everything else, an already wrapped map included, as it is.
    /// </summary>
    public static byte[] ServerBytes(string path, byte[] data) =>
        IsMapPath(path) && IsWholeMap(data) ? LzmaCodec.Compress(data) : data;

    /// <summary>A plain map file: a header whose sizes account for every byte.</summary>
    private static bool IsWholeMap(byte[] data)
    {
        try
        {
            var header = MapFile.ReadHeader(data, new MapLimits(ushort.MaxValue, ushort.MaxValue), out var gridStart);
            return data.Length == gridStart + header.Collumn * header.Row;
        }
        catch (MapFormatException)
        {
            return false;
        }
    }
}
