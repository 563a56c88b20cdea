/*
 * Plays the remote end of a connection for socket tests, over real loopback TCP. The constructor
 * starts listening and leaves AcceptLoop running; each accepted socket gets a number and its own
 * Serve task. Serve reads the 23-byte preamble, starts Drain to collect whatever else the client
 * sends, and then runs the behaviour chosen by the connection number. The static members build
 * frames and behaviours to pass to the constructor. Dispose closes the listener and the sockets,
 * which ends the tasks still waiting on them.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vondari.Shell.Tests.Net;

/// <summary>
/// A game server on loopback that misbehaves on purpose: each accepted connection runs the next
/// behaviour of its list (the last one repeats). It reads the client's preamble first and keeps
/// everything the client sends.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<Socket, Task>[] behaviours;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keeps each socket reachable for Dispose, since a behaviour may return and leave its
    /// connection open.
    /// </summary>
    private readonly ConcurrentBag<Socket> accepted = new();
    /// <summary>
    /// Changed on the accept loop and read from test threads, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int count;

    public FaultServer(params Func<Socket, Task>[] behaviours)
    {
        this.behaviours = behaviours;
        // Port 0 lets the system pick a free port; the real number is known only after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Bytes each connection received after the preamble, by connection number.</summary>
    public ConcurrentDictionary<int, MemoryStream> Received { get; } = new();

    /// <summary>The preambles the connections sent.</summary>
    public ConcurrentBag<string> Preambles { get; } = new();

    public int Connections => Volatile.Read(ref count);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is the
                // normal way out of the loop.
                s = await listener.AcceptSocketAsync(stop.Token);
            }
            catch
            {
                return;
            }
            accepted.Add(s);
            // Connections are numbered from 0, matching the keys of Received and the index into
            // the behaviours.
            var n = Interlocked.Increment(ref count) - 1;
            // Not awaited, so a slow behaviour does not hold up the next connection.
            _ = Serve(s, n);
        }
    }

    private async Task Serve(Socket s, int n)
    {
        try
        {
            var preamble = new byte[23];
            var got = 0;
            // TCP may deliver the preamble in pieces, so reading goes on until all 23 bytes are
            // in. A client that closes earlier gets no behaviour and leaves no preamble.
            while (got < 23)
            {
                var r = await s.ReceiveAsync(preamble.AsMemory(got), SocketFlags.None);
                if (r == 0) return;
                got += r;
            }
            Preambles.Add(System.Text.Encoding.ASCII.GetString(preamble));
            var sink = Received.GetOrAdd(n, _ => new MemoryStream());
            // Started before the behaviour so that the client's bytes are collected while the
            // server is sending.
            _ = Drain(s, sink);
            // With two behaviours, connection 0 runs the first and connections 1, 2 and later run
            // the second. The list needs at least one entry.
            await behaviours[Math.Min(n, behaviours.Length - 1)](s);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task Drain(Socket s, MemoryStream sink)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var r = await s.ReceiveAsync(buffer, SocketFlags.None);
                if (r == 0) return;
                // Drain writes while a test may be reading, so readers of a stream must take the
                // same lock, as ReceivedBy does.
                lock (sink) sink.Write(buffer, 0, r);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public byte[] ReceivedBy(int connection)
    {
        // A connection that is unknown or has not finished its preamble yields an empty array.
        if (!Received.TryGetValue(connection, out var sink)) return [];
        lock (sink) return sink.ToArray();
    }

    /// <summary>
    /// The length field counts the two command bytes and the body but not itself. A four-byte body
    /// gives a length of 6 in a frame of 10 bytes.
    /// </summary>
    public static byte[] Frame(int cmd, ReadOnlySpan<byte> body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(body.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)cmd);
        body.CopyTo(frame.AsSpan(6));
        return frame;
    }

    /// <summary>A frame of command 10 whose body is one int32.</summary>
    public static byte[] Value(int v)
    {
        var body = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(body, v);
        return Frame(10, body);
    }

    // ---- behaviours ------------------------------------------------------------------------

    public static Func<Socket, Task> Sends(params byte[][] frames) => async s =>
    {
        // the connection stays open afterwards, until the server is disposed
        foreach (var frame in frames) await s.SendAsync(frame, SocketFlags.None);
    };

    /// <summary>
    /// Sends one byte at a time, so the receiver has to cope with headers and bodies that arrive
    /// split.
    /// </summary>
    public static Func<Socket, Task> Trickles(byte[] frame) => async s =>
    {
        foreach (var b in frame)
        {
            await s.SendAsync(new[] { b }, SocketFlags.None);
            await Task.Yield();
        }
    };

    /// <summary>
    /// Shuts down only the sending side: the client sees an orderly end of stream while Drain can
    /// still read from it.
    /// </summary>
    public static Func<Socket, Task> Closes => s =>
    {
        s.Shutdown(SocketShutdown.Send);
        return Task.CompletedTask;
    };

    /// <summary>Closes with a reset instead of an orderly end.</summary>
    public static Func<Socket, Task> Resets => s =>
    {
        // Lingering for zero seconds makes Close abort the connection at once, which the client
        // sees as a reset.
        s.LingerState = new LingerOption(true, 0);
        s.Close();
        return Task.CompletedTask;
    };

    public static Func<Socket, Task> Stays => Sends();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var s in accepted) s.Dispose();
    }
}
