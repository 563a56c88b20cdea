using Orleans.Concurrency;

namespace Vondari.GameServer.World;

/// <summary>A player as the others on a map see them.</summary>
[GenerateSerializer, Immutable, Alias("Vondari.PlayerState")]
public sealed record PlayerState([property: Id(0)] uint Id, [property: Id(1)] string Name, [property: Id(2)] short X, [property: Id(3)] short Y);

/// <summary>One player's new place.</summary>
[GenerateSerializer, Immutable, Alias("Vondari.PlayerMove")]
public readonly record struct PlayerMove([property: Id(0)] uint Id, [property: Id(1)] short X, [property: Id(2)] short Y);

/// <summary>One line said on a map, by whom.</summary>
[GenerateSerializer, Immutable, Alias("Vondari.ChatLine")]
public readonly record struct ChatLine([property: Id(0)] uint Id, [property: Id(1)] string Name, [property: Id(2)] string Text);

/// <summary>A map's news since its last batch: each mover's latest place, and the lines said, in order.</summary>
[GenerateSerializer, Immutable, Alias("Vondari.MapNews")]
public sealed record MapNews([property: Id(0)] PlayerMove[] Moves, [property: Id(1)] ChatLine[] Lines);

/// <summary>
/// What a map tells each player on it; lives where that player's connection is. The map hands
/// every observer the same news object, never changed afterwards, so the observers of one silo
/// share it uncopied (and can share the frames made from it).
/// </summary>
[Alias("Vondari.IMapObserver")]
public interface IMapObserver : IGrainObserver
{
    [OneWay] Task Arrived(PlayerState player);

    /// <summary>The moves (the player's own among them) and chat lines (theirs too) since the last batch.</summary>
    [OneWay] Task Heard(MapNews news);

    [OneWay] Task Left(uint id);
}

/// <summary>One map of the world (keyed by its name): who is on it, and the news they share.</summary>
[Alias("Vondari.IMapGrain")]
public interface IMapGrain : IGrainWithStringKey
{
    /// <summary>Joins the map; the answer is everyone already there.</summary>
    Task<PlayerState[]> Enter(PlayerState player, IMapObserver observer);

    [OneWay] Task Move(uint id, short x, short y);

    Task Chat(uint id, string text);

    Task Leave(uint id);
}

/// <summary>One player session (keyed by its session number): who logged in and where they are.</summary>
[Alias("Vondari.IPlayerGrain")]
public interface IPlayerGrain : IGrainWithIntegerKey
{
    Task<PlayerState> Login(string name);

    Task<PlayerState[]> EnterMap(string map, short x, short y, IMapObserver observer);

    [OneWay] Task Move(short x, short y);

    Task Chat(string text);

    /// <summary>Leaves the map and ends the session.</summary>
    Task Leave();
}
