namespace Vondari.Shell.Update;

/// <summary>
/// One record of the sub-package list: a file to fetch in the background, with its size, Base64
/// MD5 and download-order key (all text), and the downloader's status for it.
/// </summary>
public sealed class VersionSortAsset : IComparable<VersionSortAsset>
{
    /// <summary>Still to fetch.</summary>
    public const int StatusPending = 1;

    /// <summary>Fetched and queued for writing.</summary>
    public const int StatusFetched = 2;

    /// <summary>Written to the local resource directory.</summary>
    public const int StatusWritten = 3;

    private readonly string target;
    private readonly string size;
    private readonly string md5;
    private readonly string? sort;

    public int status = StatusPending;

    public VersionSortAsset(string target, string size, string md5, string? sort)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
        this.size = size ?? "";
        this.md5 = md5 ?? "";
        this.sort = sort;
    }

    public string Target => target;

    public string Size => size;

    public string Md5 => md5;

    public string? Sort => sort;

    /// <summary>
    /// Greatest key first, comparing the keys as text (so "9" comes before "10"); a record
    /// without a key is equal to every other.
    /// </summary>
    public int CompareTo(VersionSortAsset? other)
    {
        if (other is null || sort is null || other.sort is null)
            return 0;
        return string.Compare(other.sort, sort, StringComparison.CurrentCulture);
    }

    public override string ToString() => $"{target} (sort {sort}, status {status})";
}
