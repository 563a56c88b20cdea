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
public sealed class FaultProxy(string targetBaseUrl, Func<string, int, Fault> rule) : LoopbackProxy(targetBaseUrl)
{
    private Held? held;

    /// <summary>
    /// Whether a stalled answer to <paramref name="path"/> is being held after exactly
    /// <paramref name="bodyBytes"/> bytes of its body. The hold is known before its first byte is
    /// sent and forgotten as soon as the path is asked for again, so a client that has received that
    /// many bytes of the answer is, at that moment, waiting for bytes that will never come.
    /// </summary>
    public bool Holds(string path, long bodyBytes)
    {
        lock (Gate) return held is { } h && h.Path == path && h.BodyBytes == bodyBytes;
    }

    private sealed record Held(string Path, long BodyBytes);

    protected override void Counted(string path)
    {
        if (held?.Path == path) held = null;
    }

    protected override async Task AnswerAsync(Socket socket, ProxyRequest request, int before)
    {
        var path = request.Path;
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
        using var answer = await Upstream.GetAsync(Target + request.PathAndQuery, Stopping);
        var body = await answer.Content.ReadAsByteArrayAsync(Stopping);
        var length = fault == Fault.ShortLength ? body.Length / 2 : body.Length;
        var sent = fault is Fault.Stall or Fault.Truncate or Fault.ShortLength ? body.Length / 2 : body.Length;
        var hold = fault == Fault.Stall ? new Held(path, sent) : null;
        if (hold is not null)
            lock (Gate) held = hold;
        await SendAsync(socket, Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
        await SendAsync(socket, body.AsMemory(0, sent));
        if (hold is not null) await HoldAsync(socket, hold);
    }

    /// <summary>Keeps a stalled answer open until the client closes its end.</summary>
    private async Task HoldAsync(Socket socket, Held hold)
    {
        try
        {
            var buffer = new byte[256];
            while (await socket.ReceiveAsync(buffer, Stopping) > 0)
            {
            }
        }
        finally
        {
            lock (Gate)
                if (ReferenceEquals(held, hold)) held = null;
        }
    }
}
