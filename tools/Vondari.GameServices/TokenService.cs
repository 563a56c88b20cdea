/*
 * Gives each login a random token and later turns a presented token back into its player. Issue
 * and Check share one in-memory dictionary keyed by the token's digest, so a restart ends every
 * login.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>Login tokens: random, good for a while, held only as their SHA-256 digests.</summary>
public sealed class TokenService : ITokenCheck
{
    private sealed record Issued(GamePlayer Player, DateTimeOffset Expires);

    private readonly ConcurrentDictionary<string, Issued> issued = new(StringComparer.Ordinal);
    private readonly GameServicesOptions options;

    public TokenService(IOptions<GameServicesOptions> options) => this.options = options.Value;

    public string Issue(GamePlayer player)
    {
        // 32 bytes make 44 Base64 characters, 43 without the padding, well within the 128 that
        // Check accepts.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = options.Time.GetUtcNow();
        // Expired entries are removed only here, so they linger until the next login; Check
        // therefore compares the expiry itself.
        foreach (var (key, old) in issued)
            if (old.Expires <= now) issued.TryRemove(key, out _);
        issued[Digest(token)] = new Issued(player, now + options.TokenLifetime);
        return token;
    }

    public GamePlayer? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        return issued.TryGetValue(Digest(token), out var i) && i.Expires > options.Time.GetUtcNow() ? i.Player : null;
    }

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
