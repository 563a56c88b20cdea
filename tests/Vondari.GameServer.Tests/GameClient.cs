/*
 * Speaks the framed game protocol over a loopback TCP connection, synchronously, for the tests.
 * Sending encodes a packet by the ToServer layout of its command; Receive reads one frame and
 * decodes it by the ToClient layout, and Expect, Closed and Join are built on it. Nothing reads in
 * the background, so packets wait in arrival order until a test asks for them. Expect discards
 * what it skips, so a test has to ask for packets in the order they arrive.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using Vondari.GameServer.Protocol;

namespace Vondari.GameServer.Tests;

/// <summary>A bare client of the game protocol for tests: frames by the protocol file, read with a time limit.</summary>
internal sealed class GameClient : IDisposable
{
    public static readonly ProtocolFile Protocol = ProtocolFile.Load(ProtocolFile.DefaultPath());
    private readonly TcpClient tcp = new();
    private readonly NetworkStream stream;

    public GameClient(int port, bool preamble = true)
    {
        tcp.NoDelay = true;
        tcp.Connect("127.0.0.1", port);
        stream = tcp.GetStream();
        if (preamble) stream.Write(FrameReader.Preamble);
    }

    public void Send(int cmd, Packet values) => stream.Write(PacketCodec.Frame(cmd, Protocol.ToServer[cmd], values));

    public void SendRaw(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    /// <summary>The next packet, or null when the server closed the connection.</summary>
    public (int Cmd, Packet Values)? Receive(int seconds = 20)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var head = new byte[6];
        if (!Fill(head, cts.Token)) return null;
        // The length counts the two command bytes but not its own four: a length of 3 means a body
        // of one byte.
        var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        var cmd = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(4));
        var body = new byte[length - 2];
        if (!Fill(body, cts.Token)) return null;
        return (cmd, PacketCodec.Decode(Protocol.ToClient[cmd], body));
    }

    /// <summary>Skips packets until one of <paramref name="cmd"/> arrives.</summary>
    public Packet Expect(int cmd, int seconds = 20)
    {
        // The deadline is checked between packets. On a silent connection the wait ends with
        // Receive's cancellation exception; the TimeoutException below comes when other packets
        // keep arriving past the deadline.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var next = Receive(seconds) ?? throw new InvalidOperationException($"closed while waiting for {cmd}");
            if (next.Cmd == cmd) return next.Values;
            // Tested after the match, so a caller can also wait for Error itself.
            if (next.Cmd == GameCommands.Error) throw new InvalidOperationException("server error: " + next.Values.Text("message"));
        }
        throw new TimeoutException($"no packet {cmd}");
    }

    /// <summary>True when the server ends the connection within the time limit.</summary>
    public bool Closed(int seconds = 20)
    {
        try
        {
            while (Receive(seconds) is not null)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Logs in with a guest token and enters <paramref name="map"/>; the answer is the map's state.</summary>
    public (long Id, Packet Map) Join(string name, string map, short x = 1, short y = 1)
    {
        Send(GameCommands.GuestToken, new Packet { ["name"] = name });
        var token = Expect(GameCommands.GuestTokenResult).Text("token");
        Send(GameCommands.Login, new Packet { ["token"] = token });
        var login = Expect(GameCommands.LoginResult);
        Assert.Equal(1, login.Number("ok"));
        Send(GameCommands.EnterMap, new Packet { ["map"] = map, ["x"] = (long)x, ["y"] = (long)y });
        return (login.Number("id"), Expect(GameCommands.MapState));
    }

    /// <summary>
    /// Loops because TCP may deliver a frame in pieces. A close partway through the buffer also
    /// gives false, and an empty buffer gives true without reading.
    /// </summary>
    private bool Fill(byte[] buffer, CancellationToken token)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.ReadAsync(buffer.AsMemory(got), token).AsTask().GetAwaiter().GetResult();
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose() => tcp.Dispose();
}
