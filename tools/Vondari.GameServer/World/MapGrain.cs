using Microsoft.Extensions.Options;
using Vondari.GameServer.Hosting;

namespace Vondari.GameServer.World;

/// <summary>
/// Keeps the players of one map. Moves and chat lines go out in batches
/// ("GameServer:NewsBatchMilliseconds", 25), one call per player for all of them, so a crowded
/// map costs calls per batch rather than per move or line and per player; arrivals and
/// departures go out at once, after the news before them.
/// </summary>
public sealed class MapGrain(IOptions<GameServerOptions> options, ILogger<MapGrain> log) : Grain, IMapGrain
{
    private readonly Dictionary<uint, (PlayerState State, IMapObserver Observer)> players = new();
    private readonly Dictionary<uint, PlayerMove> moves = new();
    private readonly List<ChatLine> lines = new();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(1, options.Value.NewsBatchMilliseconds));
        this.RegisterGrainTimer(SendNews, every, every);
        return Task.CompletedTask;
    }

    private Task SendNews()
    {
        if (moves.Count == 0 && lines.Count == 0) return Task.CompletedTask;
        var news = new MapNews(moves.Values.ToArray(), lines.ToArray());
        moves.Clear();
        lines.Clear();
        Broadcast(null, o => o.Heard(news));
        return Task.CompletedTask;
    }

    public Task<PlayerState[]> Enter(PlayerState player, IMapObserver observer)
    {
        SendNews();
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
        // The speaker hears the line too: it is the server's word that it was said.
        if (players.TryGetValue(id, out var p)) lines.Add(new ChatLine(id, p.State.Name, text));
        return Task.CompletedTask;
    }

    public Task Leave(uint id)
    {
        moves.Remove(id);
        SendNews();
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
