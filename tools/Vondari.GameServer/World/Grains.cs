using Orleans.Concurrency;

namespace Vondari.GameServer.World;

/// <summary>A player as the others on a map see them.</summary>
[GenerateSerializer, Immutable, Alias("Vondari.PlayerState")]
public sealed record PlayerState([property: Id(0)] uint Id, [property: Id(1)] string Name, [property: Id(2)] short X, [property: Id(3)] short Y);

/// <summary>What a map tells each player on it; lives where that player's connection is.</summary>
[Alias("Vondari.IMapObserver")]
public interface IMapObserver : IGrainObserver
{
    [OneWay] Task Arrived(PlayerState player);

    [OneWay] Task Moved(uint id, short x, short y);

    [OneWay] Task Said(uint id, string name, string text);

    [OneWay] Task Left(uint id);
}

/// <summary>One map of the world (keyed by its name): who is on it, and the news they share.</summary>
[Alias("Vondari.IMapGrain")]
public interface IMapGrain : IGrainWithStringKey
{
    /// <summary>Joins the map; the answer is everyone already there.</summary>
    Task<PlayerState[]> Enter(PlayerState player, IMapObserver observer);

    Task Move(uint id, short x, short y);

    Task Chat(uint id, string text);

    Task Leave(uint id);
}

/// <summary>One player session (keyed by its session number): who logged in and where they are.</summary>
[Alias("Vondari.IPlayerGrain")]
public interface IPlayerGrain : IGrainWithIntegerKey
{
    Task<PlayerState> Login(string name);

    Task<PlayerState[]> EnterMap(string map, short x, short y, IMapObserver observer);

    Task Move(short x, short y);

    Task Chat(string text);

    /// <summary>Leaves the map and ends the session.</summary>
    Task Leave();
}
