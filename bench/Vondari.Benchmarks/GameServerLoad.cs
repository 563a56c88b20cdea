using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Vondari.GameServer.Protocol;

namespace Vondari.Benchmarks;

/// <summary>
/// One simulated player of the load run: joins a map, then moves on the driver's beat; what it
/// receives is read on its own task, and each move of another player becomes a latency sample.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    private readonly TcpClient tcp = new() { NoDelay = true };
    private NetworkStream stream = null!;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int start, end;

    public long Id { get; private set; }

    public int Index { get; }

    public LoadClient(int index) => Index = index;

    public async Task JoinAsync(int port, string map, ProtocolFile protocol)
    {
        await tcp.ConnectAsync("127.0.0.1", port);
        stream = tcp.GetStream();
        await stream.WriteAsync(FrameReader.Preamble.ToArray());
        Send(protocol, GameCommands.GuestToken, new Packet { ["name"] = "p" + Index });
        var token = (await ExpectAsync(protocol, GameCommands.GuestTokenResult)).Text("token");
        Send(protocol, GameCommands.Login, new Packet { ["token"] = token });
        Id = (await ExpectAsync(protocol, GameCommands.LoginResult)).Number("id");
        Send(protocol, GameCommands.EnterMap, new Packet { ["map"] = map, ["x"] = 0L, ["y"] = (long)Index });
        await ExpectAsync(protocol, GameCommands.MapState);
    }

    public void Send(ProtocolFile protocol, int cmd, Packet values)
    {
        var frame = PacketCodec.Frame(cmd, protocol.ToServer[cmd], values);
        lock (tcp) stream.Write(frame);
    }

    private async Task<Packet> ExpectAsync(ProtocolFile protocol, int cmd)
    {
        while (true)
        {
            var (c, body) = await NextAsync(CancellationToken.None);
            if (c == cmd) return PacketCodec.Decode(protocol.ToClient[c], body);
        }
    }

    /// <summary>Reads until stopped; every PlayerMoved is handed to <paramref name="moved"/> with its x (a sequence number) and y (the mover's index).</summary>
    public async Task ReadAsync(Action<int, int> moved, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var (cmd, body) = await NextAsync(stop);
                Frames++;
                if (cmd == GameCommands.PlayerMoved && body.Length == 8)
                    moved(BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(4)), BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(6)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            Ended = e.GetType().Name + ": " + e.Message;
        }
    }

    public long Frames { get; private set; }

    public string? Ended { get; private set; }

    private async Task<(int Cmd, byte[] Body)> NextAsync(CancellationToken stop)
    {
        await FillAsync(6, stop);
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
        var cmd = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(start + 4));
        await FillAsync(4 + length, stop);
        var body = buffer.AsSpan(start + 6, length - 2).ToArray();
        start += 4 + length;
        return (cmd, body);
    }

    private async Task FillAsync(int size, CancellationToken stop)
    {
        while (end - start < size)
        {
            if (start > 0)
            {
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }
            var n = await stream.ReadAsync(buffer.AsMemory(end), stop);
            if (n == 0) throw new IOException("closed");
            end += n;
        }
    }

    public void Dispose() => tcp.Dispose();
}

/// <summary>The numbers of one load run.</summary>
public sealed record LoadReport(int Clients, int Maps, double Seconds, long MovesSent, long MovesSeen, double CpuPercent,
    double WorkingSetMb, double PeakWorkingSetMb, double P50Ms, double P99Ms)
{
    public override string ToString() =>
        $"{Clients} clients on {Maps} maps for {Seconds:F0} s: {MovesSent} moves sent, {MovesSeen} seen by others; " +
        $"server CPU {CpuPercent:F0}% of one core, working set {WorkingSetMb:F0} MB (peak {PeakWorkingSetMb:F0} MB); " +
        $"move → other clients' receipt p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms";
}
