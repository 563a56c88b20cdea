using Vondari.GameServices;

namespace Vondari.GameServer.Tokens;

/// <summary>
/// A login token is good when the game's login service issued it (the player is named by their
/// account), or, failing that, when this server signed it as a guest token.
/// </summary>
public sealed class ServiceOrGuestTokens(ITokenCheck services, SignedTokens guests) : ITokenValidator
{
    public string? Validate(string token)
    {
        if (services.Check(token) is { } player && SignedTokens.IsValidName(player.Account)) return player.Account;
        return guests.Validate(token);
    }
}
