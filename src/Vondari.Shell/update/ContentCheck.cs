using System.Globalization;
using System.Security.Cryptography;

namespace Vondari.Shell.Update;

/// <summary>
/// Whether fetched bytes are exactly the content a version record names: size first (cheap), then
/// the Base64 MD5, then the SHA-256 when the record carries one. Nothing fetched takes the place
/// of a local file, or reaches the scripts, before it passes.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Why <paramref name="body"/> is not the content of <paramref name="record"/>, or null when it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> body, VersionAsset record) =>
        Problem(body, record.Size, record.Md5, record.Sha256);

    public static string? Problem(ReadOnlySpan<byte> body, string size, string md5, string? sha256)
    {
        if (!long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var expected))
            return $"the recorded size \"{size}\" is not a byte count";
        if (expected != body.Length)
            return $"size {body.Length} differs from the recorded {expected}";
        var actualMd5 = Convert.ToBase64String(MD5.HashData(body));
        if (!string.Equals(actualMd5, md5, StringComparison.Ordinal))
            return $"md5 {actualMd5} differs from the recorded {md5}";
        if (sha256 is not null)
        {
            var actualSha = Convert.ToHexStringLower(SHA256.HashData(body));
            if (!string.Equals(actualSha, sha256, StringComparison.OrdinalIgnoreCase))
                return $"sha256 {actualSha} differs from the recorded {sha256}";
        }
        return null;
    }
}
