namespace Vondari.Engine.Bundles;

/// <summary>Constants of the bundle container (layout in docs/bundle-container.md).</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VNDB"u8;

    /// <summary>The version written: 64-bit XXH3 digests. Versions 1 and 2 (SHA-256) are still read.</summary>
    public const ushort Version = 3;

    /// <summary>One SHA-256 per 1 MiB chunk.</summary>
    public const ushort ChunkedShaVersion = 2;

    /// <summary>One SHA-256 per whole object.</summary>
    public const ushort WholeObjectVersion = 1;

    /// <summary>Magic, version, flags, entry count, table length: the part every version shares.</summary>
    public const int FixedHeaderSize = 4 + 2 + 2 + 4 + 4;

    /// <summary>The longest header of any version: the fixed part and a SHA-256 of the table.</summary>
    public const int MaxHeaderSize = FixedHeaderSize + 32;

    /// <summary>Objects are digested in chunks of this size so that one large object checks on several cores.</summary>
    public const int ChunkBytes = 1 << 20;

    /// <summary>Caps that keep a damaged or hostile file from making us allocate without bound.</summary>
    public const int MaxEntries = 1 << 20;

    public const int MaxTableBytes = 64 << 20;

    public const int MaxNameBytes = 1024;

    public const long MaxObjectBytes = 1L << 31;

    public static bool IsKnown(ushort version) => version is WholeObjectVersion or ChunkedShaVersion or Version;

    /// <summary>How a version digests its table and objects.</summary>
    public static BundleDigest DigestOf(ushort version) => version == Version ? BundleDigest.Xxh3 : BundleDigest.Sha256;

    public static int HeaderSize(ushort version) => FixedHeaderSize + DigestOf(version).Size();

    /// <summary>Chunks of an object of <paramref name="size"/> bytes; an empty object still has one (empty) chunk.</summary>
    public static int ChunkCount(long size) => size == 0 ? 1 : (int)((size + ChunkBytes - 1) / ChunkBytes);
}
