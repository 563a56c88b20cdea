namespace Vondari.GameServer.World;

/// <summary>Keeps the players of one map and passes every arrival, move, chat line and departure to the others.</summary>
public sealed class MapGrain(ILogger<MapGrain> log) : Grain, IMapGrain
{
    private readonly Dictionary<uint, (PlayerState State, IMapObserver Observer)> players = new();

    public Task<PlayerState[]> Enter(PlayerState player, IMapObserver observer)
    {
        var others = players.Values.Select(p => p.State).Where(p => p.Id != player.Id).ToArray();
        players[player.Id] = (player, observer);
        Broadcast(player.Id, o => o.Arrived(player));
        return Task.FromResult(others);
    }

    public Task Move(uint id, short x, short y)
    {
        if (!players.TryGetValue(id, out var p)) return Task.CompletedTask;
        players[id] = (p.State with { X = x, Y = y }, p.Observer);
        Broadcast(id, o => o.Moved(id, x, y));
        return Task.CompletedTask;
    }

    public Task Chat(uint id, string text)
    {
        if (!players.TryGetValue(id, out var p)) return Task.CompletedTask;
        // The speaker hears the line too: it is the server's word that it was said.
        Broadcast(null, o => o.Said(id, p.State.Name, text));
        return Task.CompletedTask;
    }

    public Task Leave(uint id)
    {
        if (players.Remove(id)) Broadcast(id, o => o.Left(id));
        return Task.CompletedTask;
    }

    private void Broadcast(uint? except, Func<IMapObserver, Task> send)
    {
        foreach (var (id, p) in players)
        {
            if (id == except) continue;
            try
            {
                _ = send(p.Observer);
            }
            catch (Exception e)
            {
                log.LogDebug(e, "a player of map {Map} cannot be told", this.GetPrimaryKeyString());
            }
        }
    }
}
