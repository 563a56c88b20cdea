using System.Globalization;
using System.Security.Cryptography;
using Vondari.Shell.Update;

namespace Vondari.Shell.Assets;

/// <summary>A downloaded bundle is used only when it is the one the version list names.</summary>
internal static class BundleCheck
{
    /// <summary>Why the bytes are not the recorded file, or null when size and MD5 match.</summary>
    public static string? AgainstRecord(byte[] body, VersionAsset record)
    {
        if (long.TryParse(record.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size != body.Length)
            return $"size {body.Length} differs from the version list's {size}";
        var md5 = Convert.ToBase64String(MD5.HashData(body));
        return md5 == record.Md5 ? null : $"md5 {md5} differs from the version list's {record.Md5}";
    }
}
