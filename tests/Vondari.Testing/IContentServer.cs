namespace Vondari.Testing;

/// <summary>An HTTP server on 127.0.0.1 serving a directory; <see cref="BaseUrl"/> has no trailing slash.</summary>
public interface IContentServer : IDisposable
{
    string BaseUrl { get; }

    string Root { get; }
}

public static class ContentServerUrls
{
    /// <summary>The URL of a "/"-separated path below the served directory.</summary>
    public static string Url(this IContentServer server, string relative) => server.BaseUrl + "/" + relative.TrimStart('/');
}
