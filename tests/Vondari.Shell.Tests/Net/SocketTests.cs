/*
 * Exercises SmartSocket and its dispatcher against scripted loopback servers, covering framing,
 * faults, timeouts, reconnects and resource use. A receiver thread reads frames and queues
 * packets; OnTick and the timer ticks, both driven by the test, carry packets and break reports to
 * the Lua object conn, which logs them in the global calls. One break yields two "disconnected"
 * entries, one after OnTick and one after the timers, so tests must run both before comparing. The
 * fixture's clock is advanced by hand, so the timeouts need no real waiting.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vondari.Lua;
using Vondari.Shell.Net;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Net;

public class SocketTests : IDisposable
{
    /// <summary>
    /// Each callback appends one line to calls, so tests can compare the order of events as well as
    /// their number. The decoded packet is read from the global connection_recv_data.
    /// </summary>
    private const string Connection = """
        calls = {}
        conn = {}
        function conn:OnConnected() calls[#calls + 1] = "connected" end
        function conn:OnDisconnected() calls[#calls + 1] = "disconnected" end
        function conn:CallHandlers(cmd) calls[#calls + 1] = "cmd " .. cmd .. " " .. tostring(connection_recv_data.v) end
        """;

    private readonly NetFixture f = new(Connection);

    public SocketTests()
    {
        // The first table describes packets received and the second those sent. Command 11 has a
        // schema but gets no handler, and 12 has neither, which the test for dropped packets
        // relies on.
        f.Schema("{ [10] = { { name = 'v', type = 'int32' } }, [11] = { { name = 'v', type = 'int32' } } }",
            "{ [1001] = { { name = 'v', type = 'int32' } }, [5] = {} }");
        f.Socket.AddHandler(10, "OnValue");
    }

    public void Dispose() => f.Dispose();

    private static LuaValue N(double v) => LuaValue.FromNumber(v);

    private void Send(int cmd, string table) => f.Socket.Send(N(cmd), f.Run("return " + table));

    /// <summary>Waits for the break the receiver marks, then lets both reports reach the scripts.</summary>
    private void ExpectBreak()
    {
        Assert.True(NetFixture.WaitFor(() => f.Socket.ConnectStatus == ConnectStatusEnum.BreakConnect), "no break");
        // Taken before OnTick, so the slice compared below holds both reports of this break and
        // nothing earlier.
        var before = f.Calls().Length;
        f.Dispatcher.OnTick();
        // The receiver marks the break before it schedules its report: the timers run until that came.
        Assert.True(NetFixture.WaitFor(() =>
        {
            f.TimerTick();
            return f.Calls().Length >= before + 2;
        }), "no second report");
        Assert.Equal(["disconnected", "disconnected"], f.Calls()[before..]);
        // BreakConnect is only the state in between; once both reports are out the socket counts
        // as disconnected and may connect again.
        Assert.Equal(ConnectStatusEnum.DisConnect, f.Socket.ConnectStatus);
    }

    [Fact]
    public void PacketsWaitingInTheQueueKeepTheirBytesWhileMoreArrive()
    {
        // Many read buffers' worth, split by the network wherever it likes, with one body larger
        // than a read buffer in the middle; nothing is taken from the queue until all are in.
        var large = new byte[100_000];
        large.AsSpan().Fill(7);
        // The first four body bytes become -1, so this packet reads as the marker value in the
        // sequence; the rest stays 7.
        BinaryPrimitives.WriteInt32LittleEndian(large, -1);
        // That gives 30,001 packets, with the marker at index 15,000.
        var values = Enumerable.Range(1, 15_000).Append(-1).Concat(Enumerable.Range(15_001, 15_000)).ToArray();
        var stream = values.SelectMany(v => v == -1 ? FaultServer.Frame(10, large) : FaultServer.Value(v)).ToArray();
        using var server = new FaultServer(FaultServer.Sends(stream));

        f.ConnectTo(server.Port);
        Assert.True(NetFixture.WaitFor(() => f.Socket.PacketsQueued >= values.Length), "not every packet arrived");

        var got = new List<int>();
        // Reading the queue directly, without OnTick, exposes the raw bodies before any decoding,
        // so overwritten buffer bytes would show up here.
        while (f.Dispatcher.Queue.TryDequeue(out var packet))
        {
            Assert.Equal(10, packet.Cmd);
            var body = packet.Bytes!;
            // The number taken so far is the index of the current packet, so 15,000 picks out the
            // large one.
            Assert.Equal(got.Count == 15_000 ? large.Length : 4, body.Length);
            if (body.Length == large.Length) Assert.True(body.AsSpan(4).IndexOfAnyExcept((byte)7) < 0);
            got.Add(BinaryPrimitives.ReadInt32LittleEndian(body));
        }
        Assert.Equal(values, got);
    }

    /// <summary>
    /// Each name needs an arm in both switches of the test below. The first switch throws on an
    /// unknown name, but the second would pass over it without checking the fault itself.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "one byte at a time", "burst", "length 0x7FFFFFFF", "length 1", "garbage", "stall in a body",
        "silent between packets", "orderly close", "reset",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultEndsCleanlyAndTheNextConnectionWorks(string fault)
    {
        var burst = Enumerable.Range(1, 50).SelectMany(FaultServer.Value).ToArray();
        // A frame is a four-byte length, a two-byte command and the body, the length counting
        // command and body. Length 1 is therefore too short even for the command, and DE AD BE EF
        // read as a signed little-endian number is negative. Value(5) takes ten bytes, so its
        // first seven are the whole header and one body byte.
        Func<Socket, Task> first = fault switch
        {
            "one byte at a time" => FaultServer.Trickles(FaultServer.Value(5)),
            "burst" => FaultServer.Sends(burst),
            "length 0x7FFFFFFF" => FaultServer.Sends([0xFF, 0xFF, 0xFF, 0x7F, 10, 0]),
            "length 1" => FaultServer.Sends([1, 0, 0, 0, 10]),
            "garbage" => FaultServer.Sends([0xDE, 0xAD, 0xBE, 0xEF, 0x13, 0x37, 0x00, 0x42]),
            "stall in a body" => FaultServer.Sends(FaultServer.Value(5)[..7]),
            "silent between packets" => FaultServer.Stays,
            "orderly close" => FaultServer.Closes,
            "reset" => FaultServer.Resets,
            _ => throw new ArgumentException(fault),
        };
        // The first connection gets the fault and the second a good packet, which shows that
        // nothing of the fault carries over.
        using var server = new FaultServer(first, FaultServer.Sends(FaultServer.Value(99)));
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        f.ConnectTo(server.Port);
        Assert.Equal("connected", f.Calls()[0]);
        // Kept to show at the end that the same thread survives the fault and serves the next
        // connection.
        var receiver = f.Socket.ReceiverThread;

        switch (fault)
        {
            case "one byte at a time":
                // Entry 0 is "connected", so the packet pieced together from single bytes is entry
                // 1.
                Assert.Equal("cmd 10 5", f.DispatchUntil(2)[1]);
                Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
                f.Socket.Disconnect();
                break;
            case "burst":
                Assert.Equal(Enumerable.Range(1, 50).Select(i => $"cmd 10 {i}"), f.DispatchUntil(51)[1..]);
                f.Socket.Disconnect();
                break;
            case "length 0x7FFFFFFF":
            case "length 1":
            case "garbage":
                ExpectBreak();
                Assert.True(f.Logged("ReceiveException 接收socket数据时发生异常 frame length"));
                // refused before a body was allocated
                Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 16 << 20);
                break;
            case "stall in a body":
                // The receiver must already be waiting for the body before the clock moves, or the
                // jump would not count against that wait.
                Assert.True(NetFixture.WaitFor(() => f.Socket.ReadPhase == 3));
                // Just past 20,000, the limit that applies once a packet has begun; the idle limit
                // in the next case is far longer.
                f.AdvanceTicks(20_001);
                ExpectBreak();
                Assert.True(f.Logged("接收数据超时"));
                break;
            case "silent between packets":
                Assert.True(NetFixture.WaitFor(() => f.Socket.ReadPhase == 1));
                f.AdvanceTicks(99_000);
                // A false result is the wanted one: for a whole second the status stayed
                // HasConnect, so 99,000 ticks of silence are still allowed.
                Assert.False(NetFixture.WaitFor(() => f.Socket.ConnectStatus != ConnectStatusEnum.HasConnect, seconds: 1));
                // Brings the silence to 100,001 ticks, which is over the idle limit.
                f.AdvanceTicks(1_001);
                ExpectBreak();
                Assert.True(f.Logged("接收数据超时"));
                break;
            case "orderly close":
                ExpectBreak();
                Assert.True(f.Logged("the server closed the connection"));
                break;
            case "reset":
                ExpectBreak();
                Assert.True(f.Logged("接收数据时发生异常"));
                break;
        }
        // Delivers the reports of the cases that called Disconnect themselves; they must be out
        // before the count below is taken, or they would mix with the second connection's calls.
        f.Dispatcher.OnTick();
        f.TimerTicks(2);

        var before = f.Calls().Length;
        f.ConnectTo(server.Port);
        Assert.Equal(["connected", "cmd 10 99"], f.DispatchUntil(before + 2)[before..]);
        Assert.Same(receiver, f.Socket.ReceiverThread);
        Assert.Equal(2, server.Connections);
    }

    [Fact]
    public void ARefusedConnectionIsReportedAtTheFirstCheck()
    {
        using var closed = new ClosedPort();
        var port = closed.Port;
        f.Socket.CreatSocklet();
        f.Socket.Connect("127.0.0.1", port);
        // The attempt has to be finished before the timers run, because they only look at its
        // outcome.
        Assert.True(NetFixture.WaitFor(() => f.Socket.PendingConnect is { IsCompleted: true }));

        // Ten ticks are enough to reach the first check, far fewer than the timeout test needs, so
        // the failure comes from the refusal and not from the time limit.
        f.TimerTicks(10);
        f.Dispatcher.OnTick();
        f.TimerTicks(1);

        Assert.True(f.Logged($"连接服务器127.0.0.1:{port}失败:"));
        Assert.Equal(["disconnected", "disconnected"], f.Calls());
    }

    [Fact]
    public void AnAttemptThatNeverCompletesTimesOutAfterThreeSeconds()
    {
        using var silent = new UnansweredPort();
        f.Socket.CreatSocklet();
        f.Socket.Connect("127.0.0.1", silent.Port);
        // After 60 ticks the attempt must still be pending with nothing reported; the ten further
        // ticks below carry it over the limit.
        f.TimerTicks(60);
        Assert.Empty(f.Calls());
        Assert.False(f.Socket.PendingConnect!.IsCompleted);

        f.TimerTicks(10);
        f.Dispatcher.OnTick();
        f.TimerTicks(1);

        Assert.True(f.Logged($"连接服务器127.0.0.1:{silent.Port}失败: 连接超时"));
        Assert.Equal(["disconnected", "disconnected"], f.Calls());
    }

    [Fact]
    public void ADisconnectWhileTheConnectIsUnderWayEndsItWithOneBreak()
    {
        using var silent = new UnansweredPort();
        f.Socket.CreatSocklet();
        f.Socket.Connect("127.0.0.1", silent.Port);
        // Held in a local so that the same attempt can be watched after Disconnect, whatever the
        // property then returns.
        var attempt = f.Socket.PendingConnect!;
        f.Socket.Disconnect();
        // Closing the socket ends the connect call under way, whatever it returns.
        Assert.True(NetFixture.WaitFor(() => attempt.IsCompleted), "the connect call did not end");

        f.TimerTicks(2);
        f.Dispatcher.OnTick();
        f.TimerTicks(1);

        Assert.Equal(["disconnected", "disconnected"], f.Calls());
        // No connection was ever handed to the receiver, so a late result of the closed attempt
        // has not brought it back to life.
        Assert.Null(f.Socket.Reading);
        Assert.NotEqual(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
    }

    /// <summary>A listener that never accepts, with its queue filled: the kernel leaves further attempts unanswered.</summary>
    private sealed class UnansweredPort : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> fillers = [];

        public UnansweredPort()
        {
            // Port 0 lets the system choose a free port, which is read back after Listen.
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(0);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            // Eight attempts overfill the smallest backlog. They are not awaited, since those
            // beyond the queue do not complete.
            for (var i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(IPAddress.Loopback, Port);
            }
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (var s in fillers) s.Dispose();
            listener.Dispose();
        }
    }

    [Fact]
    public void SendsThePreambleThenFramesLittleEndian()
    {
        using var server = new FaultServer(FaultServer.Stays);
        f.ConnectTo(server.Port);

        Send(1001, "{ v = 7 }");
        Send(5, "{}");

        // Ten bytes for the first frame and six for the second, whose body is empty.
        Assert.True(NetFixture.WaitFor(() => server.ReceivedBy(0).Length >= 16));
        // Length 6 is the command plus an int32, and E903 is 1001 in little-endian order; the
        // empty packet has length 2, its command alone. The server keeps the preamble apart, so it
        // is not part of these bytes.
        Assert.Equal("06000000E90307000000" + "020000000500", Convert.ToHexString(server.ReceivedBy(0)));
        Assert.Equal("game_client------------", Assert.Single(server.Preambles));
    }

    [Fact]
    public void ARefusedPacketIsLoggedAndTheConnectionStaysUp()
    {
        using var server = new FaultServer(FaultServer.Stays);
        // Sent before any connection exists, so it is logged and dropped, not kept for later: its
        // value 1 is missing from the bytes checked at the end.
        Send(1001, "{ v = 1 }");
        Assert.True(f.Logged("在socket连接未建立时尝试发送协议号为1001的数据"));
        f.ConnectTo(server.Port);

        // Four refusals follow: a missing field, a string where a number is declared (it is not
        // converted), a command without a schema, and a command that is not a number. The last
        // Send is valid and must still go out.
        Send(1001, "{}");
        Send(1001, "{ v = '1' }");
        Send(42, "{}");
        f.Socket.Send(LuaValue.FromString("x"), LuaValue.Nil);
        Send(1001, "{ v = 2 }");

        Assert.Equal(2, f.Texts.Count(t => t.Contains("发送协议号为1001的socket数据时发生异常，可能是数据格式与对应的协议不匹配:")));
        Assert.True(f.Logged("找不到协议号为42的数据规格描述，无法发送此数据"));
        Assert.True(NetFixture.WaitFor(() => server.ReceivedBy(0).Length >= 10));
        // Only the value 2 is on the wire, so a refused packet leaves no partial bytes that would
        // put the server's framing out of step.
        Assert.Equal("06000000E90302000000", Convert.ToHexString(server.ReceivedBy(0)));
        Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
    }

    [Fact]
    public void PacketsWithoutAHandlerOrASchemaAreReadAndDropped()
    {
        // The two dropped packets come first, so receiving value 3 shows that their bodies were
        // read completely and the stream stayed aligned.
        using var server = new FaultServer(FaultServer.Sends(FaultServer.Frame(11, [1, 0, 0, 0]), FaultServer.Frame(12, [9]), FaultServer.Value(3)));
        f.ConnectTo(server.Port);

        Assert.Equal(["connected", "cmd 10 3"], f.DispatchUntil(2));
        Assert.True(f.Logged("协议号为11的数据未注册回调函数，直接丢弃该数据"));
        Assert.True(f.Logged("找不到协议号为12的数据规格描述，无法解析，丢弃该数据"));
    }

    [Fact]
    public void ConnectWhileConnectedLeavesTheConnectionAlone()
    {
        using var server = new FaultServer(FaultServer.Stays);
        f.ConnectTo(server.Port);

        f.Socket.Connect("127.0.0.1", server.Port);
        // Gives a second attempt, had one been started, time to be noticed and reported.
        f.TimerTicks(20);

        Assert.True(f.Logged("错误:重复建立Socke连接，重新连接时请先断开之前的连接"));
        Assert.Equal(["connected"], f.Calls());
        Assert.True(NetFixture.WaitFor(() => server.Connections >= 1));
        Assert.Equal(1, server.Connections);
        Assert.True(f.Socket.IsConnected);
    }

    [Fact]
    public void TwoDisconnectsReportOneBreak()
    {
        using var server = new FaultServer(FaultServer.Stays);
        f.ConnectTo(server.Port);

        f.Socket.Disconnect();
        f.Socket.Disconnect();
        // More ticks than one break needs, so that a report scheduled by the second Disconnect
        // would surface as an extra entry.
        f.Dispatcher.OnTick();
        f.TimerTicks(4);
        f.Dispatcher.OnTick();

        Assert.Equal(["connected", "disconnected", "disconnected"], f.Calls());
        Assert.Single(f.Texts, t => t == "断开socket");
    }

    [Fact]
    public void AThousandConnectionsLeaveNoThreadOrSocketBehind()
    {
        using var server = new FaultServer(FaultServer.Stays);
        // One full round before measuring, so that the receiver thread and anything else created
        // on first use is already in the baseline.
        f.ConnectTo(server.Port);
        f.Socket.Disconnect();
        f.Dispatcher.OnTick();
        f.TimerTicks(1);
        // Counts open descriptors through /proc, so this test runs only where that file system
        // exists, as on Linux.
        var fds = Directory.GetFiles("/proc/self/fd").Length;
        var threads = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        var receiver = f.Socket.ReceiverThread;

        for (var i = 0; i < 1000; i++)
        {
            f.ConnectTo(server.Port);
            f.Socket.Disconnect();
            f.Dispatcher.OnTick();
            f.TimerTicks(1);
        }

        Assert.True(NetFixture.WaitFor(() => server.Connections == 1001));
        // Two reports for each of the 1,001 connections, the warm-up round included.
        Assert.Equal(2002, f.Calls().Count(c => c == "disconnected"));
        Assert.Same(receiver, f.Socket.ReceiverThread);
        // The server lives in this process, so its own sockets must be closed before the
        // descriptors are counted.
        server.Dispose();
        // The slack absorbs unrelated runtime activity; a single descriptor leaked per round would
        // add 1,000 and still be caught.
        Assert.InRange(Directory.GetFiles("/proc/self/fd").Length, 0, fds + 16);
        Assert.InRange(System.Diagnostics.Process.GetCurrentProcess().Threads.Count, 0, threads + 8);
    }

    [Fact]
    public void TheReceiverEndingAnOldConnectionLateLeavesTheNextOneAlone()
    {
        // The receiver meets the end of a connection the scripts already closed, but only gets
        // to end it once they are making the next one, and again once that one is up.
        using var server = new FaultServer(FaultServer.Stays, FaultServer.Sends(FaultServer.Value(7)));
        f.ConnectTo(server.Port);
        // Identifies one particular connection. Passing it to Disconnect ends that connection
        // only, which is how the receiver's late call is imitated here.
        var old = f.Socket.Reading!;
        f.Socket.Disconnect();
        f.Dispatcher.OnTick();
        f.TimerTicks(2);
        var before = f.Calls().Length;

        f.Socket.CreatSocklet();
        f.Socket.Connect("127.0.0.1", server.Port);
        // The status is already HasConnect while the attempt is under way, so a stale call that
        // ignored its argument would tear down the new connection here.
        f.Socket.Disconnect(old);
        Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
        Assert.True(NetFixture.WaitFor(() => f.Socket.PendingConnect is not { IsCompleted: false }));
        f.TimerTicks(10);
        f.Socket.Disconnect(old);

        Assert.Equal(["connected", "cmd 10 7"], f.DispatchUntil(before + 2)[before..]);
        // Extra ticks after the packet bring out any break report that a stale call might have
        // scheduled.
        f.TimerTicks(4);
        f.Dispatcher.OnTick();
        Assert.Equal(["connected", "cmd 10 7"], f.Calls()[before..]);
        Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
        Assert.NotSame(old, f.Socket.Reading);
    }

    [Fact]
    public void BurstAfterBurstEachReconnectStartsClean()
    {
        // The scripts close each connection while the receiver still waits on it and connect
        // again at once: the receiver's end of the old connection must never touch the new one
        // (no break, no stale bytes), and each burst arrives whole and in order.
        var burst = Enumerable.Range(1, 50).SelectMany(FaultServer.Value).ToArray();
        using var server = new FaultServer(FaultServer.Sends(burst));
        var expected = Enumerable.Range(1, 50).Select(i => $"cmd 10 {i}").Prepend("connected").ToArray();
        for (var round = 0; round < 60; round++)
        {
            var before = f.Calls().Length;
            f.ConnectTo(server.Port);
            // Comparing the whole slice catches a lost, repeated or stale packet as well as a
            // stray "disconnected" between them.
            Assert.Equal(expected, f.DispatchUntil(before + expected.Length)[before..]);
            Assert.Equal(ConnectStatusEnum.HasConnect, f.Socket.ConnectStatus);
            f.Socket.Disconnect();
            f.Dispatcher.OnTick();
            f.TimerTicks(2);
            Assert.Equal(["disconnected", "disconnected"], f.Calls()[^2..]);
        }
        // The counter runs on across connections and does not fall when packets are dispatched, so
        // it ends at 3,000.
        Assert.Equal(60 * 50, f.Socket.PacketsQueued);
    }

    /// <summary>Every value the scripts' handler saw, in order.</summary>
    private int[] Seen()
    {
        using var seen = f.Run("return seen").Table;
        // Lua arrays start at 1, hence the range from 1 to Length.
        return Enumerable.Range(1, seen.Length).Select(i => (int)seen[i].Number).ToArray();
    }

    [Fact]
    public void PacketsTakenWhileMoreArriveKeepTheirBytesAsReadBuffersAreReused()
    {
        // The first connection ends with all its packets still queued. The second one sends in
        // chunks of more than a read buffer, each once the scripts are at most 20,000 packets
        // (three read buffers) behind, so the receiver reads into buffers the dispatcher hands
        // back while packets in later buffers still wait.
        f.Run("seen = {} function conn:CallHandlers(cmd) seen[#seen + 1] = connection_recv_data.v end");
        // At ten bytes a packet, one chunk is 100,000 bytes on the wire.
        const int Chunk = 10_000, Chunks = 4, Lag = 20_000;
        var first = Enumerable.Range(1, 20_000).ToArray();
        // Starting at 100,001 keeps these values apart from the first connection's 1 to 20,000, so
        // a mix-up of buffers shows in the comparison.
        var second = Enumerable.Range(100_001, Chunk * Chunks).ToArray();
        // Starts at zero, so the server sends nothing on the second connection until the loop
        // below releases a chunk.
        using var gate = new SemaphoreSlim(0);
        using var server = new FaultServer(
            FaultServer.Sends(first.SelectMany(FaultServer.Value).ToArray()),
            async s =>
            {
                foreach (var chunk in second.Chunk(Chunk))
                {
                    await gate.WaitAsync();
                    await s.SendAsync(chunk.SelectMany(FaultServer.Value).ToArray(), SocketFlags.None);
                }
            });

        f.ConnectTo(server.Port);
        Assert.True(NetFixture.WaitFor(() => f.Socket.PacketsQueued == first.Length), "the first connection's packets never all arrived");
        f.Socket.Disconnect();
        // Connects again without a tick in between, so the old connection's packets are still
        // queued when the new ones arrive.
        f.ConnectTo(server.Port);
        var released = 0;
        Assert.True(NetFixture.WaitFor(() =>
        {
            for (var i = 0; i < 100; i++) f.Dispatcher.OnTick();
            var seen = (int)f.Run("return #seen").Number;
            // With 20,000 first packets and a lag of 20,000 the test reduces to released * 10,000
            // < seen: the first chunk goes once one packet was seen, the fourth once more than
            // 30,000 were.
            for (; released < Chunks && released * Chunk < seen - first.Length + Lag; released++) gate.Release();
            return seen >= first.Length + second.Length;
        }), "not every packet was handed on");

        Assert.Equal(first.Concat(second), Seen());
    }
}
