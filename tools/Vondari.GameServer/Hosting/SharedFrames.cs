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
    private readonly ConditionalWeakTable<MapNews, NewsFrames> made = new();

    public NewsFrames Of(MapNews news) => made.GetValue(news, Make);

    private NewsFrames Make(MapNews news)
    {
        var bytes = new ArrayBufferWriter<byte>(news.Moves.Length * 16 + news.Lines.Length * 64);
        var movers = new uint[news.Moves.Length];
        var starts = new int[news.Moves.Length + 1];
        for (var i = 0; i < news.Moves.Length; i++)
        {
            var m = news.Moves[i];
            movers[i] = m.Id;
            starts[i] = bytes.WrittenCount;
            bytes.Write(GameSession.Frame(protocol, GameCommands.PlayerMoved, new Packet { ["id"] = (long)m.Id, ["x"] = (long)m.X, ["y"] = (long)m.Y }));
        }
        starts[news.Moves.Length] = bytes.WrittenCount;
        foreach (var l in news.Lines)
            bytes.Write(GameSession.Frame(protocol, GameCommands.ChatLine, new Packet { ["id"] = (long)l.Id, ["name"] = l.Name, ["text"] = l.Text }));
        return new NewsFrames(bytes.WrittenMemory.ToArray(), movers, starts, news.Lines.Length);
    }
}

/// <summary>One batch of news as frames laid end to end: the moves in the batch's order, then the chat lines.</summary>
internal sealed class NewsFrames(byte[] bytes, uint[] movers, int[] starts, int lines)
{
    /// <summary>
    /// Queues the batch on <paramref name="session"/>: everything but the player's own move,
    /// which the client already knows, as at most two entries.
    /// </summary>
    public void SendTo(GameSession session)
    {
        var own = Array.IndexOf(movers, session.PlayerId);
        if (own < 0)
        {
            session.Send(bytes, movers.Length + lines);
            return;
        }
        session.Send(bytes.AsMemory(0, starts[own]), own);
        session.Send(bytes.AsMemory(starts[own + 1]), movers.Length - own - 1 + lines);
    }
}
