using System.Security.Cryptography;
using System.Text;

namespace Vondari.GameServer.Tokens;

/// <summary>
/// Login tokens this server issues itself: the player name and an expiry, signed with HMAC-SHA256
/// under a secret setting ("GameServer:TokenSecret"; a random one per process when unset, so only
/// this process's tokens pass).
/// </summary>
public sealed class SignedTokens : ITokenValidator
{
    public const int MaxNameBytes = 32;

    private readonly byte[] secret;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    public SignedTokens(byte[] secret, TimeProvider clock, TimeSpan lifetime)
    {
        if (secret.Length < 16) throw new ArgumentException("the token secret needs at least 16 bytes", nameof(secret));
        this.secret = secret;
        this.clock = clock;
        this.lifetime = lifetime;
    }

    /// <summary>A player name a token may carry: 1 to 32 bytes of text without control characters or '|'.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && Encoding.UTF8.GetByteCount(name) <= MaxNameBytes && !name.Any(c => char.IsControl(c) || c == '|');

    public string Issue(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("not a player name", nameof(name));
        var expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var payload = Encoding.UTF8.GetBytes($"{name}|{expires}");
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(secret, payload));
    }

    public string? Validate(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        byte[] payload, mac;
        try
        {
            payload = FromBase64Url(token[..dot]);
            mac = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(secret, payload))) return null;
        var text = Encoding.UTF8.GetString(payload);
        var bar = text.LastIndexOf('|');
        if (bar <= 0 || !long.TryParse(text.AsSpan(bar + 1), out var expires)) return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        var name = text[..bar];
        return IsValidName(name) ? name : null;
    }

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
