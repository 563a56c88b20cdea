using Vondari.Lua;
using Vondari.Lua.Interop;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>
/// Hands received packets to the scripts on the main thread: at each fixed step at most six, each
/// decoded into the global "connection_recv_data" (unless the scripts parse the body themselves)
/// and passed by command number to "CallHandlers"; a broken connection is reported first.
/// </summary>
public sealed partial class ProtocolDispatcher
{
    public const int PacketsPerTick = 6;

    public const string recv_data_str = "connection_recv_data";

    private static readonly byte[] RecvDataKey = System.Text.Encoding.ASCII.GetBytes(recv_data_str);

    private readonly SmartSocket socket;
    private readonly LuaState? luaState;
    private readonly ScriptConnection connection;
    private readonly SegmentQueue<ProtocolBytes> queue = new();
    private readonly PacketReader receiveReader = new();
    private byte[]? lastReadBuffer;

    /// <summary>A dispatcher for a socket the scripts made, reporting to that socket's connection object.</summary>
    public ProtocolDispatcher(SmartSocket socket) : this(socket, socket.LuaState, null)
    {
    }

    public ProtocolDispatcher(SmartSocket socket, LuaState? luaState, LuaTableProxy? lua_connection)
    {
        this.socket = socket;
        this.luaState = luaState;
        connection = lua_connection is null ? socket.Connection : new ScriptConnection(lua_connection.GetChunk());
        socket.Queue = queue;
        ctx = GameContext.instance;
    }

    /// <summary>The context this dispatcher was made in (none in a bare test).</summary>
    [LuaHide]
    public GameContext? ctx { get; }

    [LuaHide]
    public SegmentQueue<ProtocolBytes> Queue => queue;

    [LuaHide]
    public SmartSocket Socket => socket;

    /// <summary>When set, bodies are not decoded: the scripts read them with the body readers.</summary>
    public bool IsUseLuaParser { get; set; }

    /// <summary>One fixed step's share of the network input.</summary>
    public void OnTick()
    {
        if (socket.ConnectStatus == ConnectStatusEnum.BreakConnect)
        {
            socket.ConnectStatus = ConnectStatusEnum.DisConnect;
            connection.Call(ScriptConnection.OnDisconnected);
        }
        for (var i = 0; i < PacketsPerTick; i++)
        {
            ProtocolBytes data;
            try
            {
                if (!Take(out data)) break;
            }
            catch (Exception e)
            {
                SmartSocket.EngineLog($"ProtocolDispatcher Dequeue() Error:{e.Message}");
                continue;
            }
            if (!data.HasBody)
            {
                Log.Error("ProtocolDispatcher OnTick() data.Bytes is null, cmd:" + data.Cmd);
                continue;
            }
            data.ReadWith(receiveReader);
            if (!IsUseLuaParser) Decode(data.Cmd);
            if (connection.TryCall(ScriptConnection.CallHandlers, data.Cmd) is { } error)
                Log.Error(string.Format("处理协议 {0} 的回调函数时发生异常: {1}", data.Cmd, error.Message));
        }
    }

    /// <summary>
    /// The next packet. Packets come in the order they were read, so once one lies in another
    /// read buffer than the packet before, the receiver has left that earlier buffer and no
    /// packet points into it any more: it goes back to the receiver for reuse.
    /// </summary>
    private bool Take(out ProtocolBytes data)
    {
        if (!queue.TryDequeue(out data)) return false;
        if (data.ReadBuffer is { } frames && !ReferenceEquals(frames, lastReadBuffer))
        {
            if (lastReadBuffer is { } done) socket.ReturnReadBuffer(done);
            lastReadBuffer = frames;
        }
        return true;
    }

    /// <summary>Takes every queued packet without handing it on (for benchmarks that start each round empty).</summary>
    internal void DiscardQueued()
    {
        while (Take(out _))
        {
        }
    }

    /// <summary>A fresh "connection_recv_data", filled by the receive schema; a short body keeps what was read before the error.</summary>
    private void Decode(int cmd)
    {
        var state = luaState ?? connection.Table?.State;
        if (state is null || state.IsClosed) return;
        var L = LuaRaw.MainStack(state);
        var top = LuaRaw.GetTop(L);
        try
        {
            socket.RecvMatedata.TryGetValue(cmd, out var spec);
            LuaRaw.CreateTable(L, 0, spec?.Count ?? 0);
            LuaRaw.PushValue(L, -1);
            LuaRaw.SetField(L, LuaRaw.GlobalsIndex, RecvDataKey);
            if (spec is null) throw new CodecException($"no receive schema for command {cmd}");
            LuaCodec.Decode(L, top + 1, spec, receiveReader);
        }
        catch (CodecException e)
        {
            Log.Debug(string.Format("<color=#FF0000>解析协议数据 {0} 时发生异常: {1}</color>", cmd, e.Message));
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
    }
}
