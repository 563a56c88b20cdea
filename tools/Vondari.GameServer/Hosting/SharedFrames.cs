using System.Buffers;
using System.Runtime.CompilerServices;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.World;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// The frames of a map's news, made once however many sessions pass them on: a map gives all
/// its observers the same news object (those on its own silo get it uncopied), so the frames made
/// from it are kept beside it for as long as it lives.
/// </summary>
internal sealed class SharedFrames(ProtocolFile protocol)
{
    /// <summary>Moves per packet at most: a crowded map's batch still fits a frame many times over.</summary>
    public const int MovesPerPacket = 1000;

    private readonly ConditionalWeakTable<MapNews, NewsFrames> made = new();

    public NewsFrames Of(MapNews news) => made.GetValue(news, Make);

    // A client hands its scripts a few packets a frame, so the moves go a batch to a packet: a
    // packet per move would pile up behind a busy map without end. The mover's own move stays in;
    // clients skip their own id, and every connection can take the very same bytes.
    private NewsFrames Make(MapNews news)
    {
        var bytes = new ArrayBufferWriter<byte>(news.Moves.Length * 8 + news.Lines.Length * 64 + 16);
        var frames = 0;
        foreach (var chunk in news.Moves.Chunk(MovesPerPacket))
        {
            var moves = chunk.Select(m => new Packet { ["id"] = (long)m.Id, ["x"] = (long)m.X, ["y"] = (long)m.Y }).ToList();
            bytes.Write(GameSession.Frame(protocol, GameCommands.PlayersMoved, new Packet { ["moves"] = moves }));
            frames++;
        }
        foreach (var l in news.Lines)
        {
            bytes.Write(GameSession.Frame(protocol, GameCommands.ChatLine, new Packet { ["id"] = (long)l.Id, ["name"] = l.Name, ["text"] = l.Text }));
            frames++;
        }
        return new NewsFrames(bytes.WrittenMemory.ToArray(), frames);
    }
}

/// <summary>One batch of news as frames laid end to end: the moves' packets, then the chat lines.</summary>
internal sealed record NewsFrames(byte[] Bytes, int Count);
