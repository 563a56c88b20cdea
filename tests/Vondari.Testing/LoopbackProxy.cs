using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vondari.Testing;

/// <summary>One request as a proxy reads it: its target, its path without query, and its header lines.</summary>
public sealed record ProxyRequest(string PathAndQuery, string Path, IReadOnlyList<string> Headers)
{
    /// <summary>The value of a header, or null when the request has none of that name.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();
}

/// <summary>
/// An HTTP proxy on a free loopback port in front of a content server, one connection a request,
/// which counts how often each path was asked for; what it answers is the subclass's.
/// </summary>
public abstract class LoopbackProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    protected LoopbackProxy(string targetBaseUrl)
    {
        Target = targetBaseUrl.TrimEnd('/');
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    protected string Target { get; }

    protected HttpClient Upstream { get; } = new();

    protected CancellationToken Stopping => stop.Token;

    /// <summary>The lock of the proxy's counts, which subclasses share for their own state.</summary>
    protected object Gate => asked;

    /// <summary>How often each path was asked for.</summary>
    public int Asked(string path)
    {
        lock (Gate) return asked.GetValueOrDefault(path);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Upstream.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Answers one request; <paramref name="before"/> is how often its path was asked for earlier.</summary>
    protected abstract Task AnswerAsync(Socket socket, ProxyRequest request, int before);

    /// <summary>Runs under <see cref="Gate"/> as a request is counted.</summary>
    protected virtual void Counted(string path)
    {
    }

    protected async Task SendAsync(Socket socket, ReadOnlyMemory<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = await socket.SendAsync(bytes, Stopping);
            bytes = bytes[n..];
        }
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
            var request = await ReadRequestAsync(socket);
            int before;
            lock (Gate)
            {
                before = asked.GetValueOrDefault(request.Path);
                asked[request.Path] = before + 1;
                Counted(request.Path);
            }
            await AnswerAsync(socket, request, before);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException or HttpRequestException)
        {
        }
    }

    private async Task<ProxyRequest> ReadRequestAsync(Socket socket)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            var n = await socket.ReceiveAsync(buffer, stop.Token);
            if (n == 0) throw new IOException("the client closed before its request was complete");
            seen.AddRange(buffer.AsSpan(0, n));
            if (seen.Count > 16384) throw new IOException("request head too long");
        }
        var lines = Encoding.ASCII.GetString(seen.ToArray()).Split("\r\n");
        var pathAndQuery = lines[0].Split(' ')[1];
        return new ProxyRequest(pathAndQuery, pathAndQuery.Split('?')[0], lines[1..]);
    }
}
