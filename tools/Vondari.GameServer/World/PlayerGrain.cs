/*
 * Keeps one session's login and current map, and forwards its moves and chat to that map's grain.
 * Login must come before EnterMap, which throws without it; Move and Chat do nothing until both
 * have run. Leave clears both fields, so the session has to log in again.
 */
namespace Vondari.GameServer.World;

/// <summary>One session's player: logged in once, on at most one map at a time.</summary>
public sealed class PlayerGrain(IGrainFactory grains) : Grain, IPlayerGrain
{
    private PlayerState? state;
    private string? map;

    private uint Id => (uint)this.GetPrimaryKeyLong();

    public Task<PlayerState> Login(string name)
    {
        // A repeated login keeps the first name: Login("a") and then Login("b") both return "a".
        state ??= new PlayerState(Id, name, 0, 0);
        return Task.FromResult(state);
    }

    public async Task<PlayerState[]> EnterMap(string map, short x, short y, IMapObserver observer)
    {
        var me = state ?? throw new InvalidOperationException("log in first");
        // Leaving comes first, even when re-entering the same map, so players there get Left
        // before Arrived.
        if (this.map is { } old) await grains.GetGrain<IMapGrain>(old).Leave(me.Id);
        state = me with { X = x, Y = y };
        this.map = map;
        return await grains.GetGrain<IMapGrain>(map).Enter(state, observer);
    }

    public Task Move(short x, short y)
    {
        if (state is null || map is null) return Task.CompletedTask;
        state = state with { X = x, Y = y };
        return grains.GetGrain<IMapGrain>(map).Move(state.Id, x, y);
    }

    public Task Chat(string text) =>
        state is null || map is null ? Task.CompletedTask : grains.GetGrain<IMapGrain>(map).Chat(state.Id, text);

    public async Task Leave()
    {
        if (state is not null && map is not null) await grains.GetGrain<IMapGrain>(map).Leave(state.Id);
        map = null;
        state = null;
        DeactivateOnIdle();
    }
}
