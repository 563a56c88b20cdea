using System.Globalization;
using System.Security.Cryptography;

namespace Vondari.Shell.Update;

/// <summary>
/// The digests of a body taken piece by piece as it arrives, then compared with the version record
/// that vouches for it; <see cref="ContentCheck"/> gives the same verdicts for a whole body.
/// </summary>
internal sealed class ContentDigest : IDisposable
{
    private readonly VersionAsset record;
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash? sha256;

    public ContentDigest(VersionAsset record)
    {
        ArgumentNullException.ThrowIfNull(record);
        this.record = record;
        if (record.Sha256 is not null) sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    /// <summary>The size the record gives, or -1 when it is not a decimal byte count.</summary>
    public static long SizeOf(VersionAsset record) =>
        long.TryParse(record.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : -1;

    public void Append(ReadOnlySpan<byte> chunk)
    {
        md5.AppendData(chunk);
        sha256?.AppendData(chunk);
    }

    /// <summary>Why the <paramref name="length"/> bytes appended are not the record's content, or null when they are.</summary>
    public string? Problem(long length)
    {
        var size = SizeOf(record);
        if (size < 0) return $"the version list gives \"{record.Size}\" as the size of {record.Path}";
        if (size != length) return $"{record.Path} has {length} bytes, the version list says {size}";
        var digest = Convert.ToBase64String(md5.GetHashAndReset());
        if (!string.Equals(digest, record.Md5, StringComparison.Ordinal))
            return $"{record.Path} has the MD5 {digest}, the version list says {record.Md5}";
        if (sha256 is not null)
        {
            var sha = Convert.ToHexString(sha256.GetHashAndReset());
            if (!string.Equals(sha, record.Sha256, StringComparison.OrdinalIgnoreCase))
                return $"{record.Path} has the SHA-256 {sha.ToLowerInvariant()}, the version list says {record.Sha256}";
        }
        return null;
    }

    public void Dispose()
    {
        md5.Dispose();
        sha256?.Dispose();
    }
}
