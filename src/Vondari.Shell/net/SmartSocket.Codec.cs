using Vondari.Lua;
using Vondari.Lua.Interop;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    /// <summary>
    /// Loads the receive schema, then the send schema. A bad entry ends the load there, silently:
    /// what was loaded before it stays; a failure in <paramref name="recv"/> leaves the send schema as it was.
    /// </summary>
    public void LoadProtocalMatedata(LuaTable? recv, LuaTable? send)
    {
        if (recv is null) return;
        var L = LuaRaw.MainStack(recv.State);
        var top = LuaRaw.GetTop(L);
        var nextRecv = new Dictionary<double, List<Field>>(recvMatedata);
        var nextSend = new Dictionary<double, List<Field>>(sendMatedata);
        try
        {
            LuaRaw.Push(L, recv);
            ProtocolSchema.Load(recv.State, L, top + 1, nextRecv);
            if (send is null) return;
            LuaRaw.SetTop(L, top);
            LuaRaw.Push(L, send);
            ProtocolSchema.Load(send.State, L, top + 1, nextSend);
        }
        catch (CodecException)
        {
            // The schema's own texts say what was wrong; the load simply ends here.
        }
        finally
        {
            LuaRaw.SetTop(L, top);
            // Published whole: the receiver thread never sees a map being filled.
            sendMatedata = nextSend;
            Publish(nextRecv, handlers);
        }
    }

    /// <summary>Appends the encoding of <paramref name="data"/> by <paramref name="spec"/>; throws <see cref="CodecException"/> when they do not fit.</summary>
    [LuaHide]
    public static void LuaTableToBytes(List<Field> spec, LuaTable data, PacketWriter writer)
    {
        var L = LuaRaw.MainStack(data.State);
        var top = LuaRaw.GetTop(L);
        try
        {
            LuaRaw.Push(L, data);
            LuaCodec.Encode(L, top + 1, spec, writer);
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
    }

    /// <summary>Reads one body by <paramref name="spec"/> into the table at the dotted global <paramref name="path"/>.</summary>
    [LuaHide]
    public static void BytesToLuaTable(LuaState state, string path, List<Field> spec, PacketReader reader)
    {
        var L = LuaRaw.MainStack(state);
        var top = LuaRaw.GetTop(L);
        try
        {
            if (!LuaCodec.PushPath(L, path)) throw new CodecException($"no table at '{path}'");
            LuaCodec.Decode(L, top + 1, spec, reader, LuaCodec.TempDepthOf(path));
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
    }

    /// <summary>For scripts: the body that <paramref name="data"/> makes by the send schema of <paramref name="cmd"/> (raises when they do not fit).</summary>
    public byte[] LuaTableToBytes(double cmd, LuaTable data)
    {
        if (!sendMatedata.TryGetValue(cmd, out var spec)) throw new CodecException($"no send schema for command {cmd}");
        var writer = new PacketWriter();
        LuaTableToBytes(spec, data, writer);
        return writer.Written.ToArray();
    }

    /// <summary>For scripts: decodes <paramref name="body"/> by the receive schema of <paramref name="cmd"/> into the table at <paramref name="path"/>.</summary>
    public void BytesToLuaTable(string path, double cmd, byte[] body)
    {
        if (!recvMatedata.TryGetValue(cmd, out var spec)) throw new CodecException($"no receive schema for command {cmd}");
        var reader = new PacketReader();
        reader.Reset(body ?? []);
        BytesToLuaTable(luaState ?? throw new InvalidOperationException("the socket has no Lua state"), path, spec, reader);
    }
}
