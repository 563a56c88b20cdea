/*
 * Drives the socket layer the way game scripts do: Lua code builds its own SmartSocket and
 * ProtocolDispatcher, and the C# side only steps timers, ticks the dispatcher and inspects
 * results. A connect completes on a background task, is noticed during timer ticks, and packets
 * reach the Lua handler when OnTick runs on the test's thread. The second test stays offline and
 * checks that settings and NormalJson fields are readable from Lua.
 */
using Vondari.Shell.Net;

namespace Vondari.Shell.Tests.Net;

public class ScriptFacingTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AScriptMakesItsOwnConnectionAndReceivesAPacket()
    {
        // The body is a little-endian int32 0x2A (42), then a two-byte length 2 and the bytes
        // "hi", matching the v and s fields declared for command 10 below.
        using var server = new FaultServer(FaultServer.Sends(FaultServer.Frame(10, [0x2A, 0, 0, 0, 2, 0, 0x68, 0x69])));
        // The doubled dollar sign leaves Lua's single braces alone, and the raw string passes \0
        // through for Lua to turn into a zero byte.
        f.Run($$"""
            got = {}
            local c = {}
            function c:OnConnected() got.connected = true; sock:Send(7, { name = "x\0y" }) end
            function c:OnDisconnected() got.disconnected = (got.disconnected or 0) + 1 end
            function c:CallHandlers(cmd) got.cmd = cmd; got.v = connection_recv_data.v; got.s = connection_recv_data.s end
            sock = SmartSocket.New(c)
            disp = ProtocolDispatcher.New(sock)
            sock:LoadProtocalMatedata(
              { [10] = { { name = "v", type = "int32" }, { name = "s", type = "string" } } },
              { [7] = { { name = "name", type = "byte" } } })
            sock:AddHandler(10, "OnValue")
            sock:CreatSocklet()
            sock:Connect("127.0.0.1", {{server.Port}})
            status = sock.ConnectStatus
            """);
        Assert.Equal(0, f.Run("return status").Number);
        var socket = (SmartSocket)f.Run("return sock").ToObject()!;
        var dispatcher = (ProtocolDispatcher)f.Run("return disp").ToObject()!;
        Assert.True(NetFixture.WaitFor(() => socket.PendingConnect is not { IsCompleted: false }));
        f.TimerTicks(10);

        Assert.True(NetFixture.WaitFor(() =>
        {
            // Handlers run only inside OnTick, so the wait must keep ticking while it polls.
            dispatcher.OnTick();
            return f.Run("return got.cmd == 10").Boolean;
        }));
        Assert.True(f.Run("return got.connected and got.v == 42 and got.s == 'hi'").Boolean);
        Assert.Equal("目标服务器地址:127.0.0.1:" + server.Port, socket.ToString());
        Assert.True(NetFixture.WaitFor(() => server.ReceivedBy(0).Length >= 13));
        // Length 9 covers the two-byte command and seven body bytes: a four-byte count of 3, then
        // x, zero, y. With the length field itself that makes the 13 bytes awaited above.
        Assert.Equal("09000000" + "0700" + "03000000" + "780079", Convert.ToHexString(server.ReceivedBy(0)));

        f.Run("sock:Disconnect() sock:Disconnect()");
        dispatcher.OnTick();
        f.TimerTicks(2);
        Assert.Equal(2, f.Run("return got.disconnected").Number);
    }

    [Fact]
    public void ScriptsReachNormalJsonAndTheSocketsSettings()
    {
        f.Run("""
            j = NormalJson.New('{"a":"b","n":7}').table
            s = SmartSocket.New(nil)
            s.Shut = 1
            s.timeout = 5
            s.MaxFrameLength = 4096
            ok = pcall(function() s:Send("not a number", 5) end)
            """);
        Assert.True(f.Run("return j.a == 'b' and j.n == '7' and s.Shut == 1 and s.timeout == 5 and s.MaxFrameLength == 4096 and ok").Boolean);
        Assert.True(f.Logged("在socket连接未建立时尝试发送协议号为not a number的数据"));
    }
}
