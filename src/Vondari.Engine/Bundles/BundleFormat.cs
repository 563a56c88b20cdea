namespace Vondari.Engine.Bundles;

/// <summary>Constants of the bundle container (layout in docs/bundle-container.md).</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VNDB"u8;

    public const ushort Version = 1;

    /// <summary>Magic, version, flags, entry count, table length, table digest.</summary>
    public const int HeaderSize = 4 + 2 + 2 + 4 + 4 + 32;

    public const int DigestSize = 32;

    /// <summary>Caps that keep a damaged or hostile file from making us allocate without bound.</summary>
    public const int MaxEntries = 1 << 20;

    public const int MaxTableBytes = 64 << 20;

    public const int MaxNameBytes = 1024;

    public const long MaxObjectBytes = 1L << 31;
}
