using System.Buffers;
using System.Runtime.CompilerServices;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.World;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// The frames of news that a map hands to every player on it, made once per silo however many
/// sessions pass them on: a map gives all its observers the same batch or line object, so the
/// frames made from it are kept beside it for as long as it lives.
/// </summary>
internal sealed class SharedFrames(ProtocolFile protocol)
{
    private readonly ConditionalWeakTable<PlayerMove[], MoveFrames> moves = new();
    private readonly ConditionalWeakTable<ChatLine, byte[]> lines = new();

    public MoveFrames Of(PlayerMove[] batch) => moves.GetValue(batch, Make);

    public byte[] Of(ChatLine line) => lines.GetValue(line, l => GameSession.Frame(protocol, GameCommands.ChatLine,
        new Packet { ["id"] = (long)l.Id, ["name"] = l.Name, ["text"] = l.Text }));

    private MoveFrames Make(PlayerMove[] batch)
    {
        var bytes = new ArrayBufferWriter<byte>(batch.Length * 16);
        var ids = new uint[batch.Length];
        var starts = new int[batch.Length + 1];
        for (var i = 0; i < batch.Length; i++)
        {
            var m = batch[i];
            ids[i] = m.Id;
            starts[i] = bytes.WrittenCount;
            bytes.Write(GameSession.Frame(protocol, GameCommands.PlayerMoved, new Packet { ["id"] = (long)m.Id, ["x"] = (long)m.X, ["y"] = (long)m.Y }));
        }
        starts[batch.Length] = bytes.WrittenCount;
        return new MoveFrames(bytes.WrittenMemory.ToArray(), ids, starts);
    }
}

/// <summary>One batch of moves as frames laid end to end, in the batch's order.</summary>
internal sealed class MoveFrames(byte[] bytes, uint[] ids, int[] starts)
{
    public int Count => ids.Length;

    /// <summary>Frames <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    public ReadOnlyMemory<byte> Range(int from, int to) => bytes.AsMemory(starts[from], starts[to] - starts[from]);

    /// <summary>Where the move of <paramref name="player"/> is in the batch, or -1.</summary>
    public int IndexOf(uint player) => Array.IndexOf(ids, player);
}
