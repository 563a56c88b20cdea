using Vondari.GameServer.Protocol;
using Vondari.GameServer.World;

namespace Vondari.GameServer.Hosting;

/// <summary>A map's news for one connected player, turned into packets on that player's connection.</summary>
internal sealed class ClientObserver(GameSession session) : IMapObserver
{
    public Task Arrived(PlayerState player)
    {
        session.Send(GameCommands.PlayerArrived, GameSession.Record(player));
        return Task.CompletedTask;
    }

    /// <summary>Moves per packet at most: a crowded map's batch still fits a frame many times over.</summary>
    public const int MovesPerPacket = 1000;

    /// <summary>
    /// The batch's moves of the others in as few packets as fit: a client hands the scripts a few
    /// packets a frame, so a packet per move would pile up behind a busy map without end.
    /// </summary>
    public Task Moved(PlayerMove[] moves)
    {
        var others = moves.Where(m => m.Id != session.PlayerId)
            .Select(m => new Packet { ["id"] = (long)m.Id, ["x"] = (long)m.X, ["y"] = (long)m.Y });
        foreach (var chunk in others.Chunk(MovesPerPacket))
            session.Send(GameCommands.PlayersMoved, new Packet { ["moves"] = chunk.ToList() });
        return Task.CompletedTask;
    }

    public Task Said(uint id, string name, string text)
    {
        session.Send(GameCommands.ChatLine, new Packet { ["id"] = (long)id, ["name"] = name, ["text"] = text });
        return Task.CompletedTask;
    }

    public Task Left(uint id)
    {
        session.Send(GameCommands.PlayerLeft, new Packet { ["id"] = (long)id });
        return Task.CompletedTask;
    }
}
