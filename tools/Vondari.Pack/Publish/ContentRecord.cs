namespace Vondari.Pack.Publish;

/// <summary>
/// One file of a resource version: its path below the resource root, the patch folder holding
/// its content, its size, Base64 MD5 and hex SHA-256. <see cref="Source"/> is where the packer
/// reads the bytes (null for a record read back from a published list).
/// </summary>
internal sealed record ContentRecord(string Path, string PatchVersion, long Size, string Md5, string Sha256, string? Source)
{
    /// <summary>Same bytes: equal digests (an old list without SHA-256 is compared by MD5 and size).</summary>
    public bool SameContent(ContentRecord other) =>
        Size == other.Size
        && string.Equals(Md5, other.Md5, StringComparison.Ordinal)
        && (Sha256.Length == 0 || other.Sha256.Length == 0 || string.Equals(Sha256, other.Sha256, StringComparison.Ordinal));
}
