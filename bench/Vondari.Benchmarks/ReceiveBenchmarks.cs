using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vondari.Lua;
using Vondari.Shell.Net;
using Vondari.Shell.Timers;

namespace Vondari.Benchmarks;

/// <summary>
/// The receive path: 200,000 small frames (the game server's move packets, 12 bytes each) over
/// loopback, from the socket into the dispatcher's queue, against a plain Socket.Receive loop
/// that only reads the same bytes. Both read from the same server with the same socket buffer
/// sizes; on each side one client thread works while the measuring thread waits blocked.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks
{
    private const int Frames = 200_000;
    private const int Cmd = 2004;

    private readonly byte[] burst = BuildBurst();
    private TcpListener listener = null!;
    private readonly SemaphoreSlim go = new(0);
    private LuaState lua = null!;
    private SmartSocket smart = null!;
    private ProtocolDispatcher dispatcher = null!;
    private Socket plain = null!;
    private readonly byte[] sink = new byte[64 * 1024];

    private static byte[] BuildBurst()
    {
        var frame = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 8);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), Cmd);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(6), 42);
        return Enumerable.Range(0, Frames).SelectMany(_ => frame).ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Serve();
        lua = LuaState.Create();
        TimerManager.instance = null;
        smart = new SmartSocket(lua, null);
        dispatcher = new ProtocolDispatcher(smart, lua, null);
        using var schema = lua.DoString($"return {{ [{Cmd}] = {{ {{ name = 'id', type = 'uint32' }}, {{ name = 'x', type = 'int16' }} }} }}")[0].Table;
        smart.LoadProtocalMatedata(schema, schema);
        smart.AddHandler(Cmd, "OnMoved");
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Each connection: the preamble, then the burst once the benchmark says go. A connection is
    /// closed when the next one comes, when its client is done with it: a socket left to the
    /// collector was closed under a later burst and reset it.
    /// </summary>
    private async Task Serve()
    {
        Socket? previous = null;
        while (true)
        {
            var s = await listener.AcceptSocketAsync();
            previous?.Dispose();
            previous = s;
            var preamble = new byte[23];
            var got = 0;
            while (got < 23) got += await s.ReceiveAsync(preamble.AsMemory(got), SocketFlags.None);
            await go.WaitAsync();
            await s.SendAsync(burst, SocketFlags.None);
        }
    }

    [IterationSetup(Target = nameof(SocketToQueue))]
    public void ConnectSmart()
    {
        smart.CreatSocklet();
        smart.Connect("127.0.0.1", Port);
        SpinWait.SpinUntil(() => smart.PendingConnect is not { IsCompleted: false });
        for (var i = 0; i < 10; i++) TimerManager.GetInstance().OnTick();
    }

    [IterationCleanup(Target = nameof(SocketToQueue))]
    public void DisconnectSmart()
    {
        dispatcher.DiscardQueued();
        smart.Disconnect();
        dispatcher.OnTick();
        for (var i = 0; i < 2; i++) TimerManager.GetInstance().OnTick();
    }

    [Benchmark(Description = "SmartSocket receiver: socket → ProtocolBytes in the queue")]
    public long SocketToQueue()
    {
        // The main thread takes the packets at its next fixed step; here the time ends when the
        // last one is in the queue. It waits blocked, as the plain loop blocks in its reads, so
        // that on each side one client thread works.
        var target = smart.PacketsQueued + Frames;
        smart.QueuedReached.Reset();
        smart.QueuedMark = target;
        go.Release();
        smart.QueuedReached.Wait();
        return target;
    }

    [IterationSetup(Target = nameof(PlainReceive))]
    public void ConnectPlain()
    {
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = SmartSocket.BufferSize };
        plain.Connect(IPAddress.Loopback, Port);
        plain.Send(SmartSocket.Handshake);
    }

    [IterationCleanup(Target = nameof(PlainReceive))]
    public void ClosePlain() => plain.Dispose();

    [Benchmark(Baseline = true, Description = "plain Socket.Receive loop over the same bytes")]
    public long PlainReceive()
    {
        go.Release();
        long total = 0;
        while (total < burst.Length) total += plain.Receive(sink);
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        smart.Dispose();
        listener.Stop();
        lua.Dispose();
    }
}
