using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Vondari.Engine.Bundles;

/// <summary>
/// The digests a bundle carries against damage on the local disk (truncation, flipped bits).
/// What came over the network was checked against the signed version list before it was
/// written, so these need not resist a forger: version 3 uses the 64-bit XXH3 of the bytes,
/// which costs a small fraction of reading them; versions 1 and 2 used SHA-256.
/// </summary>
internal enum BundleDigest : byte
{
    Sha256,
    Xxh3,
}

internal static class BundleDigests
{
    public static int Size(this BundleDigest digest) => digest == BundleDigest.Xxh3 ? sizeof(ulong) : SHA256.HashSizeInBytes;

    public static bool Matches(this BundleDigest digest, ReadOnlySpan<byte> data, ReadOnlySpan<byte> expected)
    {
        if (digest == BundleDigest.Xxh3) return XxHash3.HashToUInt64(data) == BinaryPrimitives.ReadUInt64LittleEndian(expected);
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(data, actual);
        return actual.SequenceEqual(expected);
    }

    /// <summary>Writes the digest of <paramref name="data"/> as files store it (XXH3 little-endian).</summary>
    public static void Compute(this BundleDigest digest, ReadOnlySpan<byte> data, Span<byte> destination)
    {
        if (digest == BundleDigest.Xxh3) BinaryPrimitives.WriteUInt64LittleEndian(destination, XxHash3.HashToUInt64(data));
        else SHA256.HashData(data, destination);
    }
}
