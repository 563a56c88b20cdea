namespace Vondari.GameServer.Tokens;

/// <summary>Decides whether a login token is genuine and whom it names.</summary>
public interface ITokenValidator
{
    /// <summary>The player name the token was issued for, or null when it is forged, altered or expired.</summary>
    string? Validate(string token);
}
