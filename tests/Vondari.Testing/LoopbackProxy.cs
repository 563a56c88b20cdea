using System.Net.Sockets;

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
    private readonly LoopbackListener listener;
    private readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);

    protected LoopbackProxy(string targetBaseUrl)
    {
        Target = targetBaseUrl.TrimEnd('/');
        listener = new LoopbackListener(ServeAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{listener.Port}";

    protected string Target { get; }

    protected HttpClient Upstream { get; } = new();

    protected CancellationToken Stopping => listener.Stopping;

    /// <summary>The lock of the proxy's counts, which subclasses share for their own state.</summary>
    protected object Gate => asked;

    /// <summary>How often each path was asked for.</summary>
    public int Asked(string path)
    {
        lock (Gate) return asked.GetValueOrDefault(path);
    }

    public void Dispose()
    {
        listener.Dispose();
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
        var lines = await listener.ReadRequestHeadAsync(socket);
        var pathAndQuery = lines[0].Split(' ')[1];
        return new ProxyRequest(pathAndQuery, pathAndQuery.Split('?')[0], lines[1..]);
    }
}
