using static Vondari.Shell.Update.LzmaNative;

namespace Vondari.Shell.Update;

/// <summary>
/// The compressed-file layout: a 13-byte header with the true uncompressed size, then raw LZMA
/// data without an end marker. Written with lc 3, lp 0, pb 2 and a 4 MiB dictionary. Reading also
/// accepts files of unknown size that end with an end marker.
/// </summary>
public static class LzmaCodec
{
    public const uint DictionarySize = 4u << 20;
    public const byte Lc = 3, Lp = 0, Pb = 2;
    public const byte PropertiesByte = (Pb * 5 + Lp) * 9 + Lc;

    private const int Chunk = 1 << 20;
    private const int Scratch = 64 << 10;

    /// <summary>Compresses <paramref name="data"/>; <paramref name="progress"/> hears the bytes read so far.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data, Action<long>? progress = null)
    {
        var output = new MemoryStream(data.Length / 2 + LzmaHeader.Size + 64);
        Span<byte> header = stackalloc byte[LzmaHeader.Size];
        new LzmaHeader(PropertiesByte, DictionarySize, data.Length).Write(header);
        output.Write(header);

        var scratch = new byte[Scratch];
        using var coder = LzmaStream.CreateRawEncoder(DictionarySize, Lc, Lp, Pb, (ulong)data.Length);
        var rest = data;
        while (true)
        {
            var last = rest.Length <= Chunk;
            var piece = last ? rest : rest[..Chunk];
            while (true)
            {
                var ret = coder.Code(piece, scratch, last, out var consumed, out var produced);
                piece = piece[consumed..];
                output.Write(scratch, 0, produced);
                if (ret == lzma_ret.LZMA_STREAM_END)
                {
                    progress?.Invoke(data.Length);
                    return output.ToArray();
                }
                if (ret != lzma_ret.LZMA_OK)
                    throw new InvalidOperationException("compression failed: " + ret);
                if (!last && piece.IsEmpty)
                    break;
            }
            rest = rest[Chunk..];
            progress?.Invoke(data.Length - rest.Length);
        }
    }

    /// <summary>
    /// Decompresses <paramref name="data"/>. The header is checked against <paramref name="limits"/>
    /// before any output is reserved; the result is returned only when the stream ended cleanly
    /// with exactly the declared number of bytes.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> data, LzmaLimits? limits = null, Action<long>? progress = null)
    {
        limits ??= LzmaLimits.Default;
        var header = LzmaHeader.Read(data);
        if (header.DictionarySize > limits.MaxDictionarySize)
            throw new InvalidDataException($"compressed data needs a {header.DictionarySize}-byte dictionary, more than the limit of {limits.MaxDictionarySize}");
        var cap = Math.Min(limits.MaxUncompressedSize, Array.MaxLength);
        if (header.UncompressedSize > cap)
            throw new InvalidDataException($"compressed data declares {header.UncompressedSize} bytes, more than the limit of {cap}");

        // Output grows towards the declared size as data really arrives, so a short file that
        // claims a large size costs little before it is found out.
        var target = header.SizeKnown ? header.UncompressedSize : cap;
        var buffer = new byte[(int)Math.Min(target, Math.Max(64L << 10, (long)data.Length * 8))];
        var filled = 0;
        var input = data;
        Span<byte> spare = stackalloc byte[1];
        using var coder = LzmaStream.CreateAloneDecoder(limits.MemoryLimit);
        while (true)
        {
            if (filled == buffer.Length && buffer.Length < target)
            {
                var grown = new byte[(int)Math.Min(target, (long)buffer.Length * 2)];
                buffer.AsSpan(0, filled).CopyTo(grown);
                buffer = grown;
            }
            // Once the buffer is full the decoder still needs room to run (it makes no progress
            // without output space), so it gets one spare byte that must stay unused.
            var full = filled == buffer.Length;
            var ret = coder.Code(input, full ? spare : buffer.AsSpan(filled, Math.Min(Chunk, buffer.Length - filled)), finish: true, out var consumed, out var produced);
            input = input[consumed..];
            if (full && produced > 0)
            {
                throw new InvalidDataException(header.SizeKnown
                    ? "compressed data holds more than its declared size"
                    : $"compressed data expands beyond the limit of {cap} bytes");
            }
            filled += produced;
            progress?.Invoke(filled);
            if (ret == lzma_ret.LZMA_OK)
                continue;
            if (ret == lzma_ret.LZMA_STREAM_END)
            {
                if (header.SizeKnown && (long)coder.TotalOut != header.UncompressedSize)
                    throw new InvalidDataException($"compressed data ended after {coder.TotalOut} of {header.UncompressedSize} bytes");
                return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
            }
            throw new InvalidDataException(Describe(ret, filled, header));
        }
    }

    private static string Describe(lzma_ret ret, long filled, LzmaHeader header) => ret switch
    {
        lzma_ret.LZMA_BUF_ERROR => header.SizeKnown
            ? $"compressed data is truncated: {filled} of {header.UncompressedSize} bytes decoded"
            : $"compressed data is truncated after {filled} bytes",
        lzma_ret.LZMA_DATA_ERROR => "compressed data is corrupt",
        lzma_ret.LZMA_FORMAT_ERROR => "data is not in the compressed format",
        lzma_ret.LZMA_OPTIONS_ERROR => "compressed data uses unsupported settings",
        lzma_ret.LZMA_MEMLIMIT_ERROR => "compressed data needs more memory than allowed",
        lzma_ret.LZMA_MEM_ERROR => "out of memory while decompressing",
        _ => "decompression failed: " + ret,
    };
}
