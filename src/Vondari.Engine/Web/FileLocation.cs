namespace Vondari.Engine.Web;

/// <summary>
/// Turns a "file:" location into a local path. Callers build these by joining "file:///" with an
/// absolute path, so extra leading slashes are folded, and a cache-busting query is dropped. The
/// rest is taken literally: callers do not percent-escape their paths.
/// </summary>
internal static class FileLocation
{
    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    public static string ToPath(string url)
    {
        var rest = url["file:".Length..];
        var query = rest.IndexOf('?');
        if (query >= 0) rest = rest[..query];
        var trimmed = rest.TrimStart('/');
        if (trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':')
            return trimmed;
        return "/" + trimmed;
    }
}
