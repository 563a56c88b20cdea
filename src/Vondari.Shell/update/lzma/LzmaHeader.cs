using System.Buffers.Binary;

namespace Vondari.Shell.Update;

/// <summary>
/// The 13-byte header of a compressed file: properties byte, dictionary size (4 bytes) and
/// uncompressed size (8 bytes, -1 when unknown), all little-endian.
/// </summary>
public readonly record struct LzmaHeader(byte Properties, uint DictionarySize, long UncompressedSize)
{
    public const int Size = 13;

    /// <summary>(pb × 5 + lp) × 9 + lc stays below this for every valid lc, lp, pb.</summary>
    public const int PropertiesLimit = 9 * 5 * 5;

    public const long UnknownSize = -1;

    public bool SizeKnown => UncompressedSize != UnknownSize;

    public static LzmaHeader Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < Size)
            throw new InvalidDataException($"compressed data is truncated: {data.Length} bytes, the header alone needs {Size}");
        var header = new LzmaHeader(
            data[0],
            BinaryPrimitives.ReadUInt32LittleEndian(data[1..]),
            BinaryPrimitives.ReadInt64LittleEndian(data[5..]));
        if (header.Properties >= PropertiesLimit)
            throw new InvalidDataException($"compressed data has an invalid properties byte 0x{header.Properties:X2}");
        if (header.UncompressedSize < UnknownSize)
            throw new InvalidDataException($"compressed data declares a negative size {header.UncompressedSize}");
        return header;
    }

    public void Write(Span<byte> destination)
    {
        destination[0] = Properties;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], DictionarySize);
        BinaryPrimitives.WriteInt64LittleEndian(destination[5..], UncompressedSize);
    }
}
