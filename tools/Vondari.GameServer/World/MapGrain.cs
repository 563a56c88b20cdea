namespace Vondari.GameServer.World;

/// <summary>
/// Keeps the players of one map and passes every arrival, chat line and departure to the others
/// at once; moves go out in batches, every <see cref="MoveBatch"/>, one call per player for all of
/// them, so a crowded map costs calls per batch rather than per move and per player.
/// </summary>
public sealed class MapGrain(ILogger<MapGrain> log) : Grain, IMapGrain
{
    public static readonly TimeSpan MoveBatch = TimeSpan.FromMilliseconds(25);

    private readonly Dictionary<uint, (PlayerState State, IMapObserver Observer)> players = new();
    private readonly Dictionary<uint, PlayerMove> moves = new();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(SendMoves, MoveBatch, MoveBatch);
        return Task.CompletedTask;
    }

    private Task SendMoves()
    {
        if (moves.Count == 0) return Task.CompletedTask;
        var batch = moves.Values.ToArray();
        moves.Clear();
        Broadcast(null, o => o.Moved(batch));
        return Task.CompletedTask;
    }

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
        moves[id] = new PlayerMove(id, x, y);
        return Task.CompletedTask;
    }

    public Task Chat(uint id, string text)
    {
        if (!players.TryGetValue(id, out var p)) return Task.CompletedTask;
        // The speaker hears the line too: it is the server's word that it was said.
        var line = new ChatLine(id, p.State.Name, text);
        Broadcast(null, o => o.Said(line));
        return Task.CompletedTask;
    }

    public Task Leave(uint id)
    {
        moves.Remove(id);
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
