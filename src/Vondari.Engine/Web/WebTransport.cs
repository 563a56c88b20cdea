using System.Net;

namespace Vondari.Engine.Web;

/// <summary>
/// The process's one HTTP client. Connections are pooled and kept alive across requests; each
/// request carries its own cancellation, so releasing one never disturbs another.
/// </summary>
internal static class WebTransport
{
    public static HttpClient Client { get; } = Create();

    /// <summary>Plain http stays on HTTP/1.1; https offers HTTP/2 and accepts what the server speaks.</summary>
    public static HttpRequestMessage NewGet(Uri uri)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            request.Version = HttpVersion.Version20;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        }
        else
        {
            request.Version = HttpVersion.Version11;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        return request;
    }

    /// <summary>
    /// Sends a GET of <paramref name="uri"/> and returns the response once its headers are in, its
    /// body still to be read; an error status throws, naming it, with the status in the exception.
    /// </summary>
    public static Task<HttpResponseMessage> GetHeadersAsync(Uri uri, CancellationToken ct) => GetHeadersAsync(uri, 0, ct);

    /// <summary>As <see cref="GetHeadersAsync(Uri, CancellationToken)"/>, asking for the body from byte <paramref name="from"/> on when it is not 0.</summary>
    public static async Task<HttpResponseMessage> GetHeadersAsync(Uri uri, long from, CancellationToken ct)
    {
        var request = NewGet(uri);
        if (from > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
        var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (response.IsSuccessStatusCode) return response;
        using (response)
            throw new HttpRequestException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(),
                null, response.StatusCode);
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // A lifetime lets the pool notice address changes of long-running servers.
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        };
        // Large downloads take as long as they take; callers watch progress and release stalled ones.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
