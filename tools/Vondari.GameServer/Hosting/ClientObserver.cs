/*
 * Passes map events to one player's session through SendNews, returning completed tasks because
 * nothing is awaited here.
 */
using Vondari.GameServer.Protocol;
using Vondari.GameServer.World;

namespace Vondari.GameServer.Hosting;

/// <summary>A map's news for one connected player, turned into packets on that player's connection.</summary>
internal sealed class ClientObserver(GameSession session) : IMapObserver
{
    public Task Arrived(PlayerState player)
    {
        session.SendNews(GameCommands.PlayerArrived, GameSession.Record(player));
        return Task.CompletedTask;
    }

    public Task Heard(MapNews news)
    {
        // Takes ready bytes from the session's shared frames, where the other two methods hand
        // over a packet.
        var frames = session.Shared.Of(news);
        session.SendNews(frames.Bytes, frames.Count);
        return Task.CompletedTask;
    }

    public Task Left(uint id)
    {
        session.SendNews(GameCommands.PlayerLeft, new Packet { ["id"] = (long)id });
        return Task.CompletedTask;
    }
}
