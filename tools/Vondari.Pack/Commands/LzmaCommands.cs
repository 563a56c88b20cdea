/*
 * Compresses or decompresses a single file in memory: the input is read whole, passed through
 * LzmaCodec with a progress callback, and the result is written only once the codec has finished.
 * A codec failure therefore leaves the output path untouched.
 */
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Update;

namespace Vondari.Pack.Commands;

internal static class LzmaCommands
{
    /// <summary>The tool decodes whatever fits in memory, with the usual dictionary cap.</summary>
    private static readonly LzmaLimits ToolLimits = LzmaLimits.Default with { MaxUncompressedSize = Array.MaxLength };

    public static int Encode(string input, string output, TextWriter stdout, TextWriter stderr)
    {
        var data = File.ReadAllBytes(input);
        var progress = new ProgressLine(stderr, "encoding", data.Length);
        var packed = LzmaCodec.Compress(data, progress.Report);
        AtomicFile.WriteAllBytes(output, packed);
        stdout.WriteLine($"{input}: {data.Length} -> {packed.Length} bytes");
        return 0;
    }

    public static int Decode(string input, string output, TextWriter stdout, TextWriter stderr)
    {
        var packed = File.ReadAllBytes(input);
        // The header is read ahead of decoding because progress counts decoded bytes, so its total
        // must be the uncompressed size, not the length of the packed input.
        var header = LzmaHeader.Read(packed);
        var progress = new ProgressLine(stderr, "decoding", header.UncompressedSize);
        var data = LzmaCodec.Decompress(packed, ToolLimits, progress.Report);
        AtomicFile.WriteAllBytes(output, data);
        stdout.WriteLine($"{input}: {packed.Length} -> {data.Length} bytes");
        return 0;
    }
}
