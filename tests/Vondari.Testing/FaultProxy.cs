using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vondari.Testing;

/// <summary>What the <see cref="FaultProxy"/> does to one request.</summary>
public enum Fault
{
    None,
    /// <summary>The connection is reset before any answer.</summary>
    Reset,
    /// <summary>Headers and half the body, then nothing more until the client gives up (see <see cref="FaultProxy.Holds"/>).</summary>
    Stall,
    /// <summary>The full Content-Length is announced, half the body sent, the connection closed.</summary>
    Truncate,
    /// <summary>A Content-Length smaller than the body; the bytes announced are sent.</summary>
    ShortLength,
    NotFound,
    ServerError,
}

/// <summary>
/// An HTTP proxy on a free loopback port in front of a content server, which spoils chosen
/// answers: the rule gets each request's path (without query) and how many times that path was
/// asked for before, and names the fault. Every answer closes its connection.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient upstream = new();
    private readonly string target;
    private readonly Func<string, int, Fault> rule;
    private readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private Held? held;

    public FaultProxy(string targetBaseUrl, Func<string, int, Fault> rule)
    {
        target = targetBaseUrl.TrimEnd('/');
        this.rule = rule;
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// Whether a stalled answer to <paramref name="path"/> is being held after exactly
    /// <paramref name="bodyBytes"/> bytes of its body. The hold is known before its first byte is
    /// sent and forgotten as soon as the path is asked for again, so a client that has received that
    /// many bytes of the answer is, at that moment, waiting for bytes that will never come.
    /// </summary>
    public bool Holds(string path, long bodyBytes)
    {
        lock (asked) return held is { } h && h.Path == path && h.BodyBytes == bodyBytes;
    }

    private sealed record Held(string Path, long BodyBytes);

    /// <summary>How often each path was asked for.</summary>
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
            var pathAndQuery = await ReadRequestPathAsync(socket);
            var path = pathAndQuery.Split('?')[0];
            int before;
            lock (asked)
            {
                before = asked.GetValueOrDefault(path);
                asked[path] = before + 1;
                if (held?.Path == path) held = null;
            }
            var fault = rule(path, before);
            if (fault == Fault.Reset)
            {
                socket.LingerState = new LingerOption(true, 0);
                return;
            }
            if (fault is Fault.NotFound or Fault.ServerError)
            {
                var status = fault == Fault.NotFound ? "404 Not Found" : "500 Internal Server Error";
                await SendAsync(socket, Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                return;
            }
            using var answer = await upstream.GetAsync(target + pathAndQuery, stop.Token);
            var body = await answer.Content.ReadAsByteArrayAsync(stop.Token);
            var length = fault == Fault.ShortLength ? body.Length / 2 : body.Length;
            var sent = fault is Fault.Stall or Fault.Truncate or Fault.ShortLength ? body.Length / 2 : body.Length;
            var hold = fault == Fault.Stall ? new Held(path, sent) : null;
            if (hold is not null)
                lock (asked) held = hold;
            await SendAsync(socket, Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
            await SendAsync(socket, body.AsMemory(0, sent));
            if (hold is not null) await HoldAsync(socket, hold);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException or HttpRequestException)
        {
        }
    }

    /// <summary>Keeps a stalled answer open until the client closes its end.</summary>
    private async Task HoldAsync(Socket socket, Held hold)
    {
        try
        {
            var buffer = new byte[256];
            while (await socket.ReceiveAsync(buffer, stop.Token) > 0)
            {
            }
        }
        finally
        {
            lock (asked)
                if (ReferenceEquals(held, hold)) held = null;
        }
    }

    private async Task SendAsync(Socket socket, ReadOnlyMemory<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = await socket.SendAsync(bytes, stop.Token);
            bytes = bytes[n..];
        }
    }

    private async Task<string> ReadRequestPathAsync(Socket socket)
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
        var line = Encoding.ASCII.GetString(seen.ToArray()).Split("\r\n")[0];
        return line.Split(' ')[1];
    }
}
