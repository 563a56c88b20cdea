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

    /// <summary>The batch's frames, made once for the silo, less the player's own move.</summary>
    public Task Moved(PlayerMove[] moves)
    {
        var frames = session.Shared.Of(moves);
        var own = frames.IndexOf(session.PlayerId);
        if (own < 0)
        {
            session.Send(frames.Range(0, frames.Count), frames.Count);
        }
        else
        {
            session.Send(frames.Range(0, own), own);
            session.Send(frames.Range(own + 1, frames.Count), frames.Count - own - 1);
        }
        return Task.CompletedTask;
    }

    public Task Said(ChatLine line)
    {
        session.Send(session.Shared.Of(line), 1);
        return Task.CompletedTask;
    }

    public Task Left(uint id)
    {
        session.Send(GameCommands.PlayerLeft, new Packet { ["id"] = (long)id });
        return Task.CompletedTask;
    }
}
