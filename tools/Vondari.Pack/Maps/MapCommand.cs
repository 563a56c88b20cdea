using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Scene;
using Vondari.Shell.Update;

namespace Vondari.Pack.Maps;

/// <summary>
/// "map SRC OUT": builds a map file from a drawn source (SRC is its JSON header); writes OUT
/// uncompressed, as the client keeps it, and OUT + ".lzma", the content server's wrapped copy.
/// </summary>
internal static class MapCommand
{
    public const string Name = "map";
    public const string ServerSuffix = ".lzma";

    public static int Run(IReadOnlyList<string> operands, TextWriter stdout)
    {
        if (operands.Count != 2) throw new UsageException("'map' takes SRC OUT (SRC: the map's JSON header, with its picture beside it)");
        var (source, output) = (operands[0], operands[1]);
        if (!File.Exists(source)) throw new UsageException($"file '{source}' does not exist");
        var map = MapSource.Build(source);
        var header = MapFile.ReadHeader(map, new MapLimits(ushort.MaxValue, ushort.MaxValue), out _);
        var expected = MapFile.FileName(header.MapId);
        AtomicFile.WriteAllBytes(output, map);
        var packed = LzmaCodec.Compress(map);
        AtomicFile.WriteAllBytes(output + ServerSuffix, packed);
        var note = Path.GetFileName(output) == expected ? "" : $" (the client looks for map {header.MapId} as {expected})";
        stdout.WriteLine($"{output}: map {header.MapId} \"{header.Name}\", {header.Collumn} × {header.Row} cells, {map.Length} bytes; "
            + $"{output + ServerSuffix}: {packed.Length} bytes{note}");
        return 0;
    }
}
