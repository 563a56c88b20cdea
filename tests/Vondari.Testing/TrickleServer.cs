using System.Net.Sockets;
using System.Text;

namespace Vondari.Testing;

/// <summary>
/// An HTTP server on a free loopback port that answers every GET with a body of known length but
/// sends only as much of it as the test allows: <paramref name="initial"/> bytes at once, more
/// through <see cref="Send"/>. Lets a test hold a transfer at a chosen progress for as long as it likes.
/// </summary>
public sealed class TrickleServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly byte[] body;
    private readonly int initial;
    private readonly List<Connection> connections = new();

    public TrickleServer(byte[] body, int initial)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(initial, body.Length);
        this.body = body;
        this.initial = initial;
        listener = new LoopbackListener(ServeAsync);
    }

    public string Url => $"http://127.0.0.1:{listener.Port}/file.bin";

    /// <summary>Requests received so far.</summary>
    public int Connections
    {
        get
        {
            lock (connections) return connections.Count;
        }
    }

    /// <summary>Sends the next <paramref name="count"/> bytes of the body on the newest connection.</summary>
    public void Send(int count)
    {
        Connection latest;
        lock (connections) latest = connections[^1];
        latest.Send(count);
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (connections)
            foreach (var c in connections)
                c.Socket.Dispose();
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            await listener.ReadRequestHeadAsync(socket);
            var connection = new Connection(socket, body, initial);
            lock (connections) connections.Add(connection);
            var head = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n");
            connection.Start(head);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private sealed class Connection(Socket socket, byte[] body, int initial)
    {
        private int sent;

        public Socket Socket { get; } = socket;

        public void Start(byte[] head)
        {
            lock (this)
            {
                Socket.Send(head);
                Socket.Send(body, 0, initial, SocketFlags.None);
                sent = initial;
            }
        }

        public void Send(int count)
        {
            lock (this)
            {
                var n = Math.Min(count, body.Length - sent);
                Socket.Send(body, sent, n, SocketFlags.None);
                sent += n;
            }
        }
    }
}
