using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vondari.Shell.Tests.Update;

/// <summary>
/// An HTTP proxy on a free loopback port in front of a content server that cuts chosen answers
/// short: the rule gets the path and how often it was asked for before, and names how many body
/// bytes to send before the connection is closed (null: the whole answer). It passes a client's
/// Range header on, unless told to act as a server that ignores ranges. It counts the body bytes
/// it sent per path.
/// </summary>
internal sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient upstream = new();
    private readonly string target;
    private readonly Func<string, int, int?> cut;
    private readonly bool honourRanges;
    private readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> sent = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public CuttingProxy(string targetBaseUrl, Func<string, int, int?> cut, bool honourRanges = true)
    {
        target = targetBaseUrl.TrimEnd('/');
        this.cut = cut;
        this.honourRanges = honourRanges;
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Body bytes sent for <paramref name="path"/> over all its answers.</summary>
    public long Sent(string path)
    {
        lock (asked) return sent.GetValueOrDefault(path);
    }

    public int Asked(string path)
    {
        lock (asked) return asked.GetValueOrDefault(path);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        upstream.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                _ = ServeAsync(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        try
        {
            var (pathAndQuery, range) = await ReadRequestAsync(socket);
            var path = pathAndQuery.Split('?')[0];
            int before;
            lock (asked)
            {
                before = asked.GetValueOrDefault(path);
                asked[path] = before + 1;
            }
            var limit = cut(path, before);
            using var request = new HttpRequestMessage(HttpMethod.Get, target + pathAndQuery);
            if (honourRanges && range is not null) request.Headers.TryAddWithoutValidation("Range", range);
            using var answer = await upstream.SendAsync(request, stop.Token);
            var body = await answer.Content.ReadAsByteArrayAsync(stop.Token);
            var head = new StringBuilder($"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\nContent-Type: application/octet-stream\r\n");
            head.Append($"Content-Length: {body.Length}\r\n");
            if (answer.Content.Headers.ContentRange is { } contentRange) head.Append($"Content-Range: {contentRange}\r\n");
            head.Append("Connection: close\r\n\r\n");
            await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            var count = limit is { } n ? Math.Min(n, body.Length) : body.Length;
            for (var at = 0; at < count;)
                at += await socket.SendAsync(body.AsMemory(at, count - at), stop.Token);
            lock (asked) sent[path] = sent.GetValueOrDefault(path) + count;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException or HttpRequestException)
        {
        }
    }

    private async Task<(string PathAndQuery, string? Range)> ReadRequestAsync(Socket socket)
    {
        var buffer = new byte[8192];
        var received = 0;
        while (true)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(received), stop.Token);
            if (n == 0) throw new IOException("the client closed before its request was complete");
            received += n;
            var text = Encoding.ASCII.GetString(buffer, 0, received);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            return (lines[0].Split(' ')[1], range);
        }
    }
}
