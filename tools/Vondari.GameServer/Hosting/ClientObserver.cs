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

    public Task Moved(PlayerMove[] moves)
    {
        foreach (var m in moves)
            if (m.Id != session.PlayerId)
                session.Send(GameCommands.PlayerMoved, new Packet { ["id"] = (long)m.Id, ["x"] = (long)m.X, ["y"] = (long)m.Y });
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
