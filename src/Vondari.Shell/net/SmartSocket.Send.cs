using System.Buffers.Binary;
using System.Net.Sockets;
using Vondari.Lua;
using Vondari.Lua.Interop;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    private const int HeaderSize = 6;

    /// <summary>
    /// Encodes <paramref name="data"/> by the send schema of <paramref name="cmd"/> and sends one
    /// packet. Never raises: a packet it refuses is logged and nothing is sent.
    /// </summary>
    public void Send(LuaValue cmd, LuaValue data)
    {
        var cmdText = cmd.Type == LuaType.Number ? cmd.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : cmd.ToString();
        var s = socket;
        if (s is null || !s.Connected || ConnectStatus != ConnectStatusEnum.HasConnect)
        {
            EngineLog($"在socket连接未建立时尝试发送协议号为{cmdText}的数据");
            return;
        }
        if (cmd.Type != LuaType.Number || !sendMatedata.TryGetValue(cmd.Number, out var spec))
        {
            EngineLog($"找不到协议号为{cmdText}的数据规格描述，无法发送此数据");
            return;
        }
        try
        {
            var number = cmd.Number;
            if (number is < 0 or > ushort.MaxValue || number != Math.Floor(number))
                throw new CodecException($"the command number {cmdText} is not a whole number 0..65535");
            if (data.Type != LuaType.Table) throw new CodecException($"the data must be a table, got {data.Type.ToString().ToLowerInvariant()}");
            EncodePacket((ushort)number, spec, data.Table);
        }
        catch (Exception e) when (e is CodecException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error($"发送协议号为{cmdText}的socket数据时发生异常，可能是数据格式与对应的协议不匹配:{e}");
            return;
        }
        try
        {
            // Length, command and body leave in one write from the one reused buffer.
            s.Send(sendWriter.Written);
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.NotSocket)
        {
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
        {
            Disconnect();
        }
        catch (SocketException e)
        {
            Log.Debug($"发送数据异常[{(int)e.SocketErrorCode}]: {e.Message}");
            Disconnect();
        }
    }

    /// <summary>Frames one packet into the send buffer: room for the header, the body, then the header filled in.</summary>
    private void EncodePacket(ushort cmd, List<Field> spec, LuaTable data)
    {
        var w = sendWriter;
        w.Rewind();
        w.WriteUInt32(0);
        w.WriteUInt16(cmd);
        var L = LuaRaw.MainStack(data.State);
        var top = LuaRaw.GetTop(L);
        try
        {
            LuaRaw.Push(L, data);
            LuaCodec.Encode(L, top + 1, spec, w);
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
        w.PatchUInt32(0, (uint)(w.Position - HeaderSize + 2));
    }
}
