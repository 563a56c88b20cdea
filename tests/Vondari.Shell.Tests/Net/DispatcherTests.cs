/*
 * Steps ProtocolDispatcher by hand: tests put packets straight into its queue, call OnTick and
 * read what the script connection recorded in the global calls. The constructor loads a schema in
 * which command 10 carries one int32 and command 13 nothing. Normally the dispatcher decodes a
 * body into connection_recv_data before it calls CallHandlers. In parser mode the script reads the
 * body itself through the dispatcher's Read methods.
 */
using Vondari.Lua;
using Vondari.Shell.Net;

namespace Vondari.Shell.Tests.Net;

public class DispatcherTests : IDisposable
{
    /// <summary>
    /// Command 13 raises before it records anything, so it shows only in the log. Using tostring
    /// lets a field that was not decoded appear as "nil" instead of raising.
    /// </summary>
    private const string Connection = """
        calls = {}
        conn = {}
        function conn:OnDisconnected() calls[#calls + 1] = "disconnected" end
        function conn:CallHandlers(cmd)
          if cmd == 13 then error("handler broke") end
          calls[#calls + 1] = "cmd " .. cmd .. " " .. tostring(connection_recv_data.v)
        end
        """;

    private readonly NetFixture f = new(Connection);

    public DispatcherTests() => f.Schema("{ [10] = { { name = 'v', type = 'int32' } }, [13] = {} }", "{}");

    public void Dispose() => f.Dispose();

    private void Queue(params int[] values)
    {
        foreach (var v in values) f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, BitConverter.GetBytes(v)));
    }

    [Fact]
    public void DeliversAtMostSixPacketsPerTickInOrder()
    {
        // Ten packets take two ticks: six in the first and the remaining four in the second.
        Queue(Enumerable.Range(1, 10).ToArray());

        f.Dispatcher.OnTick();
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"cmd 10 {i}"), f.Calls());

        f.Dispatcher.OnTick();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"cmd 10 {i}"), f.Calls());
    }

    [Fact]
    public void ReportsABreakBeforeThePacketsStillQueued()
    {
        Queue(1, 2);
        // Setting the status by hand plays the part of a lost connection. The tick reports it
        // once, before the queued packets, and moves the status on to DisConnect.
        f.Socket.ConnectStatus = ConnectStatusEnum.BreakConnect;

        f.Dispatcher.OnTick();

        Assert.Equal(["disconnected", "cmd 10 1", "cmd 10 2"], f.Calls());
        Assert.Equal(ConnectStatusEnum.DisConnect, f.Socket.ConnectStatus);
    }

    [Fact]
    public void AShortBodyIsLoggedInRedAndTheHandlerStillRuns()
    {
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, BitConverter.GetBytes(123456789)));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, [1, 0]));

        f.Dispatcher.OnTick();

        // the second body is shorter than the first: its read stops at its own end
        Assert.Equal(["cmd 10 123456789", "cmd 10 nil"], f.Calls());
        // The recorded "cmd 10 nil" also shows that the value of the first packet is not carried
        // over into the second.
        Assert.True(f.Logged("<color=#FF0000>解析协议数据 10 时发生异常: "));
    }

    [Fact]
    public void AFailingHandlerOrAMissingBodyIsLoggedAndTheNextPacketRuns()
    {
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(13, []));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, null));
        // This packet must still arrive after the two bad ones. The packet with a null body is
        // logged and never reaches the handler.
        Queue(4);

        f.Dispatcher.OnTick();

        Assert.Equal(["cmd 10 4"], f.Calls());
        Assert.True(f.Logged("处理协议 13 的回调函数时发生异常: "));
        Assert.True(f.Logged("handler broke"));
        Assert.True(f.Logged("ProtocolDispatcher OnTick() data.Bytes is null, cmd:10"));
    }

    [Fact]
    public void InParserModeTheScriptsReadTheBodyAndNoFurther()
    {
        f.State.SetGlobal("disp", LuaValue.FromUserdata(f.Dispatcher));
        f.Run("""
            function conn:CallHandlers(cmd)
              if cmd == 10 then
                got = disp:ReadFloat()
                text = disp:ReadString()
                past, err = pcall(function() return disp:ReadInt8() end)
              end
            end
            disp.IsUseLuaParser = true
            """);
        Assert.True(f.Dispatcher.IsUseLuaParser);
        // Eight bytes for the double, a two-byte length and three bytes of UTF-8 make 13, the
        // position named in the error.
        var body = BitConverter.GetBytes(1.5).Concat(new byte[] { 3, 0, 0xE4, 0xB8, 0xAD }).ToArray();
        // A longer packet goes first, so if its bytes were still readable behind the second body,
        // ReadInt8 would succeed instead of failing at byte 13.
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, new byte[64]));
        f.Dispatcher.Queue.Enqueue(new ProtocolBytes(10, body));

        f.Dispatcher.OnTick();

        Assert.True(f.Run("return got == 1.5 and text == '中' and past == false and err:find('ends at byte 13') ~= nil").Boolean);
    }
}
