namespace Vondari.GameServices;

/// <summary>A logged-in player as the login service knows them.</summary>
public sealed record GamePlayer(string Account, string Gid, string Pid);

/// <summary>Checks a login token: the game server asks it when a client presents one.</summary>
public interface ITokenCheck
{
    /// <summary>The player the token was issued to, or null for an unknown or expired token.</summary>
    GamePlayer? Check(string? token);
}
