using System.Globalization;
using System.Security.Cryptography;

namespace Vondari.Shell.Update;

/// <summary>Whether downloaded or copied bytes are the content that a version record vouches for.</summary>
public static class ContentCheck
{
    /// <summary>Why <paramref name="body"/> is not the content of <paramref name="record"/>, or null when it is.</summary>
    public static string? Problem(VersionAsset record, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!long.TryParse(record.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            return $"the version list gives \"{record.Size}\" as the size of {record.Path}";
        if (size != body.Length)
            return $"{record.Path} has {body.Length} bytes, the version list says {size}";
        var md5 = Convert.ToBase64String(MD5.HashData(body));
        if (!string.Equals(md5, record.Md5, StringComparison.Ordinal))
            return $"{record.Path} has the MD5 {md5}, the version list says {record.Md5}";
        if (record.Sha256 is { } expected)
        {
            var sha = Convert.ToHexString(SHA256.HashData(body));
            if (!string.Equals(sha, expected, StringComparison.OrdinalIgnoreCase))
                return $"{record.Path} has the SHA-256 {sha.ToLowerInvariant()}, the version list says {expected}";
        }
        return null;
    }
}
