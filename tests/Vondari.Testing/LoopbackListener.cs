using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vondari.Testing;

/// <summary>A listener on a free loopback port that hands every connection it accepts to a handler, until disposed.</summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public LoopbackListener(Func<Socket, Task> serve)
    {
        listener.Start();
        _ = AcceptAsync(serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public CancellationToken Stopping => stop.Token;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    /// <summary>Reads a request's head up to its blank line; its lines, the blank ones at the end left out.</summary>
    public async Task<string[]> ReadRequestHeadAsync(Socket socket)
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
        return Encoding.ASCII.GetString(seen.ToArray()).Split("\r\n")[..^2];
    }

    private async Task AcceptAsync(Func<Socket, Task> serve)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                _ = serve(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}
