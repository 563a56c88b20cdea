using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Vondari.GameServer.Protocol;

namespace Vondari.Benchmarks;

/// <summary>
/// One simulated player of the load run: joins a map, then moves on the driver's beat; what it
/// receives is read on its own task, frames cut straight from its buffer, and each move of another
/// player becomes a latency sample. The client side is kept cheap so the run measures the server.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    private readonly TcpClient tcp = new() { NoDelay = true };
    private NetworkStream stream = null!;
    private readonly byte[] buffer = new byte[256 * 1024];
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

    public void Send(ProtocolFile protocol, int cmd, Packet values) => SendRaw(PacketCodec.Frame(cmd, protocol.ToServer[cmd], values));

    public void SendRaw(ReadOnlySpan<byte> frame)
    {
        lock (tcp) stream.Write(frame);
    }

    /// <summary>A move frame (x, y) built without the codec's dictionaries, for the driver's beat.</summary>
    public static void MoveFrame(Span<byte> frame, short x, short y)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 6);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], GameCommands.Move);
        BinaryPrimitives.WriteInt16LittleEndian(frame[6..], x);
        BinaryPrimitives.WriteInt16LittleEndian(frame[8..], y);
    }

    private async Task<Packet> ExpectAsync(ProtocolFile protocol, int cmd)
    {
        while (true)
        {
            await FillAsync(6, CancellationToken.None);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
            var c = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(start + 4));
            await FillAsync(4 + length, CancellationToken.None);
            var body = buffer.AsSpan(start + 6, length - 2).ToArray();
            start += 4 + length;
            if (c == cmd) return PacketCodec.Decode(protocol.ToClient[c], body);
        }
    }

    /// <summary>The delays from a move's sending to its receipt here.</summary>
    public DelayHistogram Delays { get; } = new();

    /// <summary>Moves of others received.</summary>
    public long Moves { get; private set; }

    /// <summary>
    /// Reads until stopped; every move's x is a sequence number and y the mover's index,
    /// and <paramref name="sent"/>[mover, sequence % 256] the time it was sent.
    /// </summary>
    public async Task ReadAsync(long[,] sent, CancellationToken stop)
    {
        try
        {
            for (var need = 6; !stop.IsCancellationRequested; need = Cut(sent)) await FillAsync(need, stop);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            Ended = e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>Takes every whole frame off the buffer; the answer is how many bytes the next frame needs.</summary>
    private int Cut(long[,] sent)
    {
        while (true)
        {
            if (end - start < 6) return 6;
            var span = buffer.AsSpan(start, end - start);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(span);
            if (length < 2 || length > buffer.Length - 4) throw new IOException($"frame length {length}");
            if (span.Length < 4 + length) return 4 + length;
            var cmd = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
            Frames++;
            if (cmd == GameCommands.PlayersMoved) Count(span[6..(4 + length)], sent);
            start += 4 + length;
        }
    }

    /// <summary>A batch of moves: a count, then records of id (4 bytes), x and y (2 bytes each); this client's own are skipped.</summary>
    private void Count(ReadOnlySpan<byte> body, long[,] sent)
    {
        var n = BinaryPrimitives.ReadUInt16LittleEndian(body);
        if (body.Length != 2 + 8 * n) throw new IOException($"a batch of {n} moves in {body.Length} bytes");
        for (var i = 0; i < n; i++)
        {
            var record = body.Slice(2 + 8 * i, 8);
            var seq = BinaryPrimitives.ReadInt16LittleEndian(record[4..]);
            var mover = BinaryPrimitives.ReadInt16LittleEndian(record[6..]);
            if (mover == Index) continue;
            var at = Volatile.Read(ref sent[mover, seq & 255]);
            if (at != 0) Delays.Add(Stopwatch.GetElapsedTime(at));
            Moves++;
        }
    }

    public long Frames { get; private set; }

    public string? Ended { get; private set; }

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

/// <summary>
/// Delays in microseconds, about 1.5 % apart (8 µs apart below 1 ms), recorded by one reader
/// without allocating or touching shared memory; the readers' histograms are merged at the end.
/// </summary>
internal sealed class DelayHistogram
{
    private const int Linear = 128, PerOctave = 64;
    private readonly long[] counts = new long[Linear + 22 * PerOctave];
    private long maxMicros;

    public long Count { get; private set; }

    public double MaxMs => maxMicros / 1000.0;

    public void Add(TimeSpan delay)
    {
        var us = Math.Max(0, (long)delay.TotalMicroseconds);
        counts[Bucket(us)]++;
        Count++;
        if (us > maxMicros) maxMicros = us;
    }

    public void Merge(DelayHistogram other)
    {
        for (var i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        Count += other.Count;
        maxMicros = Math.Max(maxMicros, other.maxMicros);
    }

    private int Bucket(long us)
    {
        if (us < Linear * 8) return (int)(us >> 3);
        var octave = Math.Min(63 - (int)ulong.LeadingZeroCount((ulong)us), 31);
        var sub = (int)(us >> (octave - 6)) & (PerOctave - 1);
        return Math.Min(counts.Length - 1, Linear + (octave - 10) * PerOctave + sub);
    }

    /// <summary>The upper edge of a bucket, in milliseconds.</summary>
    private static double UpperMs(int bucket)
    {
        if (bucket < Linear) return (bucket + 1) * 8 / 1000.0;
        var octave = (bucket - Linear) / PerOctave + 10;
        var sub = (bucket - Linear) % PerOctave;
        return ((PerOctave + sub + 1L) << (octave - 6)) / 1000.0;
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p * Count);
        long sum = 0;
        for (var i = 0; i < counts.Length; i++)
            if ((sum += counts[i]) >= rank) return Math.Min(UpperMs(i), MaxMs);
        return MaxMs;
    }
}

/// <summary>The numbers of one load run.</summary>
public sealed record LoadReport(int Clients, int Maps, double Seconds, long MovesSent, long MovesSeen, double ServerCores, double ClientCores,
    double RssMb, double PeakRssMb, double P50Ms, double P99Ms, double MaxMs, string LoadBefore, string LoadAfter)
{
    public override string ToString() =>
        $"{Clients} clients on {Maps} map(s) for {Seconds:F0} s: {MovesSent} moves sent, {MovesSeen} seen by others; " +
        $"server {ServerCores:F2} cores, RSS {RssMb:F0} MB (peak {PeakRssMb:F0} MB); load clients {ClientCores:F2} cores; " +
        $"move → other clients' receipt p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F1} ms; " +
        $"load average {LoadBefore} before, {LoadAfter} after";
}
