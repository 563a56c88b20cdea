using System.Net.Sockets;
using System.Text;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>
/// An HTTP proxy on a free loopback port in front of a content server that cuts chosen answers
/// short: the rule gets the path and how often it was asked for before, and names how many body
/// bytes to send before the connection is closed (null: the whole answer). It passes a client's
/// Range header on, unless told to act as a server that ignores ranges. It counts the body bytes
/// it sent per path.
/// </summary>
internal sealed class CuttingProxy(string targetBaseUrl, Func<string, int, int?> cut, bool honourRanges = true)
    : LoopbackProxy(targetBaseUrl)
{
    private readonly Dictionary<string, long> sent = new(StringComparer.Ordinal);

    /// <summary>Body bytes sent for <paramref name="path"/> over all its answers.</summary>
    public long Sent(string path)
    {
        lock (Gate) return sent.GetValueOrDefault(path);
    }

    protected override async Task AnswerAsync(Socket socket, ProxyRequest request, int before)
    {
        var limit = cut(request.Path, before);
        using var forward = new HttpRequestMessage(HttpMethod.Get, Target + request.PathAndQuery);
        if (honourRanges && request.Header("Range") is { } range) forward.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await Upstream.SendAsync(forward, Stopping);
        var body = await answer.Content.ReadAsByteArrayAsync(Stopping);
        var head = new StringBuilder($"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\nContent-Type: application/octet-stream\r\n");
        head.Append($"Content-Length: {body.Length}\r\n");
        if (answer.Content.Headers.ContentRange is { } contentRange) head.Append($"Content-Range: {contentRange}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await SendAsync(socket, Encoding.ASCII.GetBytes(head.ToString()));
        var count = limit is { } n ? Math.Min(n, body.Length) : body.Length;
        await SendAsync(socket, body.AsMemory(0, count));
        lock (Gate) sent[request.Path] = sent.GetValueOrDefault(request.Path) + count;
    }
}
