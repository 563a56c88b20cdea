namespace Vondari.Engine.Bundles;

/// <summary>Constants of the bundle container (layout in docs/bundle-container.md).</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VNDB"u8;

    /// <summary>The version written; version 1 (one digest per object) is still read.</summary>
    public const ushort Version = 2;

    public const ushort WholeObjectVersion = 1;

    /// <summary>Magic, version, flags, entry count, table length, table digest.</summary>
    public const int HeaderSize = 4 + 2 + 2 + 4 + 4 + 32;

    public const int DigestSize = 32;

    /// <summary>Objects are digested in chunks of this size so that one large object checks on several cores.</summary>
    public const int ChunkBytes = 1 << 20;

    /// <summary>Caps that keep a damaged or hostile file from making us allocate without bound.</summary>
    public const int MaxEntries = 1 << 20;

    public const int MaxTableBytes = 64 << 20;

    public const int MaxNameBytes = 1024;

    public const long MaxObjectBytes = 1L << 31;

    /// <summary>Chunks of an object of <paramref name="size"/> bytes; an empty object still has one (empty) chunk.</summary>
    public static int ChunkCount(long size) => size == 0 ? 1 : (int)((size + ChunkBytes - 1) / ChunkBytes);
}
