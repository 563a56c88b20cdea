/*
 * Verifies the LZMA codec at three levels: the native struct layouts, the bytes of the header it
 * writes, and the way it refuses damaged input. Round trips go through Utils.Compress and
 * Utils.Decompress, and the xz tool serves as an independent check in both directions. The fault
 * table damages a good stream in one way per row and names a word that the resulting error must
 * contain.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class LzmaCodecTests
{
    [Fact]
    public void NativeLayoutsMatchTheLibrary()
    {
        // These are the sizes for 64-bit pointers. The native library reads and writes these
        // structs directly, so a missing or misordered field would corrupt memory instead of
        // raising an error.
        Assert.Equal(136, Unsafe.SizeOf<LzmaNative.lzma_stream>());
        Assert.Equal(112, Unsafe.SizeOf<LzmaNative.lzma_options_lzma>());
        Assert.Equal(16, Unsafe.SizeOf<LzmaNative.lzma_filter>());
        Assert.Equal(48, (int)System.Runtime.InteropServices.Marshal.OffsetOf<LzmaNative.lzma_options_lzma>("ext_flags"));
    }

    [Fact]
    public void EmptyInputGivesTheFixedHeaderAndNoMarker()
    {
        var packed = Utils.Compress([]);

        // One properties byte, the dictionary size 0x00400000 (4 MiB) in little-endian order, and
        // eight bytes of size make a 13-byte header. The last five bytes are the start of the
        // range coder; an end marker would make the output longer.
        Assert.Equal(new byte[] { 0x5D, 0, 0, 0x40, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, packed);
        Assert.Empty(Utils.Decompress(packed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(3 << 20)]
    public void RoundTripsWithTheTrueSizeInTheHeader(int length)
    {
        var data = TestData.Mixed(length);

        var packed = Utils.Compress(data);

        Assert.Equal(LzmaCodec.PropertiesByte, packed[0]);
        Assert.Equal(4u << 20, BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(1)));
        Assert.Equal(length, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5)));
        Assert.Equal(data, Utils.Decompress(packed));
    }

    [Fact]
    public void TheXzToolDecodesOurOutputAndWeDecodeItsOutput()
    {
        var data = TestData.Mixed(200_000);

        Assert.Equal(data, TestData.Xz(Utils.Compress(data), "--format=lzma", "-d", "-c"));

        var theirs = TestData.Xz(data, "--format=lzma", "-c", "-6");
        // A size of -1 means unknown, so here the decoder has to stop at the end marker and cannot
        // rely on a byte count.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(theirs.AsSpan(5)));
        Assert.Equal(data, Utils.Decompress(theirs));
    }

    /// <summary>
    /// Offsets follow the header: 0 is the properties byte, 1 to 4 the dictionary size, 5 to 12 the
    /// uncompressed size. 225 is the first invalid properties value, since the largest is (4 * 5 +
    /// 4) * 9 + 8 = 224. Setting byte 4, the highest of the dictionary size, to 0x7F asks for
    /// nearly 2 GiB.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Faults => new()
    {
        { "truncated header", p => p[..9], "truncated" },
        { "truncated data", p => p[..(p.Length / 2)], "truncated" },
        { "huge declared size", p => WithSize(p, 1L << 40), "limit" },
        { "size beyond the data", p => WithSize(p, 300_000), "truncated" },
        { "negative size", p => WithSize(p, -5), "negative" },
        { "bad properties byte", p => With(p, 0, 225), "properties" },
        { "huge dictionary", p => With(p, 4, 0x7F), "dictionary" },
        { "garbage payload", p => [.. p[..13], .. Enumerable.Repeat((byte)0xA7, 500)], "corrupt" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void DamagedDataIsRefusedWithAClearError(string fault, Func<byte[], byte[]> damage, string message)
    {
        var packed = Utils.Compress(TestData.Mixed(200_000));

        var error = Assert.Throws<InvalidDataException>(() => Utils.Decompress(damage(packed)));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), fault + ": " + error.Message);
    }

    [Fact]
    public void OutputBeyondTheLimitIsRefused()
    {
        var packed = Utils.Compress(new byte[100_000]);

        var error = Assert.Throws<InvalidDataException>(() => LzmaCodec.Decompress(packed, LzmaLimits.Default with { MaxUncompressedSize = 50_000 }));

        Assert.Contains("limit", error.Message);
    }

    [Fact]
    public void AFailedDecodeLeavesTheOutputFileAlone()
    {
        using var dir = new TempDir();
        var output = dir.Write("out.bin", [1, 2, 3]);

        // The stream is cut to 100 bytes, so decoding fails after a valid header; the old output
        // must survive with no temporary file beside it.
        Assert.Throws<InvalidDataException>(() => Utils.Decompress(Utils.Compress(TestData.Mixed(5000))[..100], output));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(output));
        Assert.Equal(["out.bin"], dir.Files());
    }

    /// <summary>
    /// Overwrites the size field at offset 5 in a copy, leaving the payload as it was.
    /// </summary>
    private static byte[] WithSize(byte[] packed, long size)
    {
        var copy = (byte[])packed.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), size);
        return copy;
    }

    private static byte[] With(byte[] packed, int index, byte value)
    {
        var copy = (byte[])packed.Clone();
        copy[index] = value;
        return copy;
    }
}
