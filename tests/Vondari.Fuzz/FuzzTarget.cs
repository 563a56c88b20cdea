using System.Buffers;
using System.Text;
using Vondari.GameServer.Protocol;
using Vondari.Lua;
using Vondari.Lua.Interop;
using Vondari.Shell.Net;

namespace Vondari.Fuzz;

/// <summary>
/// One input through both ends' readers. Refusals (the readers' own exceptions) are fine;
/// anything else, a round trip that changes the bytes, or a Lua heap past its cap is a crash.
/// </summary>
internal static class FuzzTarget
{
    public const int LuaHeapCapKilobytes = 256 * 1024;

    private static readonly LuaState Lua = LuaState.Create();
    private static readonly PacketReader Reader = new();
    private static readonly PacketWriter Writer = new();
    private static readonly ProtocolFile Protocol = ProtocolFile.Load(ProtocolFile.DefaultPath());
    private static int runs;

    /// <summary>Inputs whose body decoded and encoded back to the same bytes.</summary>
    public static long RoundTrips { get; private set; }

    /// <summary>Inputs holding at least one whole frame for the server.</summary>
    public static long Frames { get; private set; }

    public static void Run(ReadOnlySpan<byte> input)
    {
        ClientDecode(input);
        ServerFrames(input);
        if (++runs % 256 == 0) Lua.CollectGarbage();
        if (Lua.MemoryKilobytes > LuaHeapCapKilobytes) throw new InvalidOperationException($"the Lua heap grew to {Lua.MemoryKilobytes} KiB");
    }

    /// <summary>The client's decoder on a schema and body from the input; what decodes must encode back to the same bytes.</summary>
    private static void ClientDecode(ReadOnlySpan<byte> input)
    {
        var schema = new FuzzSchema(input);
        var spec = schema.Read();
        var body = schema.Body.ToArray();
        var L = LuaRaw.MainStack(Lua);
        var top = LuaRaw.GetTop(L);
        try
        {
            LuaRaw.CreateTable(L, 0, spec.Count);
            Reader.Reset(body);
            try
            {
                LuaCodec.Decode(L, top + 1, spec, Reader);
            }
            catch (CodecException)
            {
                return;
            }
            LuaRaw.SetTop(L, top + 1);
            Writer.Rewind();
            try
            {
                LuaCodec.Encode(L, top + 1, spec, Writer);
            }
            catch (CodecException e) when (e.Message.Contains("UTF-8", StringComparison.Ordinal))
            {
                // raw bytes of a string field cross as they are; only valid text goes back out
                return;
            }
            if (!Writer.Written.SequenceEqual(body.AsSpan(0, Reader.Position)))
                throw new InvalidOperationException("decode then encode changed the bytes");
            RoundTrips++;
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
    }

    /// <summary>The server's frame reader and decoder on the input as received bytes.</summary>
    private static void ServerFrames(ReadOnlySpan<byte> input)
    {
        var buffer = new ReadOnlySequence<byte>(input.ToArray());
        try
        {
            while (FrameReader.TryRead(ref buffer, 64 * 1024, out var cmd, out var body))
            {
                Frames++;
                if (Protocol.ToServer.TryGetValue(cmd, out var spec)) PacketCodec.Decode(spec, body.ToArray());
            }
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
        }
    }
}
