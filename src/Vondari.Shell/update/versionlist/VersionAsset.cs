namespace Vondari.Shell.Update;

/// <summary>
/// One record of a version list: a file's path below the resource root, the patch folder that
/// holds its current content, its size in bytes and the Base64 MD5 of its content, all as text.
/// </summary>
public sealed class VersionAsset
{
    private readonly string path;
    private readonly string size;
    private readonly string patchVersion;
    private readonly string md5;

    public VersionAsset(string path, string patchVersion, string size, string md5)
        : this(path, patchVersion, size, md5, null)
    {
    }

    /// <param name="sha256">Lower- or upper-case hex SHA-256 of the content; null when the list has none.</param>
    public VersionAsset(string path, string patchVersion, string size, string md5, string? sha256)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(patchVersion);
        ArgumentNullException.ThrowIfNull(size);
        ArgumentNullException.ThrowIfNull(md5);
        this.path = path;
        this.patchVersion = patchVersion;
        this.size = size;
        this.md5 = md5;
        Sha256 = string.IsNullOrEmpty(sha256) ? null : sha256;
    }

    public string Path => path;

    public string Size => size;

    public string PatchVersion => patchVersion;

    public string Md5 => md5;

    /// <summary>The extra "sha256" key that newer lists carry; null in lists without it.</summary>
    public string? Sha256 { get; }

    /// <summary>Two records describe the same content exactly when their digests are equal.</summary>
    public bool SameContent(VersionAsset other) => string.Equals(md5, other.md5, StringComparison.Ordinal);

    public override string ToString() => $"{path} ({size} bytes, {patchVersion})";
}
