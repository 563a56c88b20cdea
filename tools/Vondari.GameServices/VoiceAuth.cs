using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>
/// Checks the voice SDK's signature on a request: the headers name the app and the user, and
/// "X-Voice-Auth" must be HMAC-SHA256 of "app:room:user" under the app's key.
/// </summary>
public sealed class VoiceAuth
{
    public const string AppHeader = "X-Voice-App";
    public const string UserHeader = "X-Voice-User";
    public const string AuthHeader = "X-Voice-Auth";

    /// <summary>The room of voice messages, which belong to no live room.</summary>
    public const string MessageRoom = "0";

    private readonly GameServicesOptions options;

    public VoiceAuth(IOptions<GameServicesOptions> options) => this.options = options.Value;

    public static byte[] Sign(string appId, string roomId, string userId, string key) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(appId + ":" + roomId + ":" + userId));

    /// <summary>The signing user, or null when the request is not signed rightly for <paramref name="roomId"/>.</summary>
    public string? User(HttpRequest request, string roomId)
    {
        var app = request.Headers[AppHeader].ToString();
        var user = request.Headers[UserHeader].ToString();
        var auth = request.Headers[AuthHeader].ToString();
        if (app.Length == 0 || user.Length is 0 or > 64 || auth.Length is 0 or > 128) return null;
        if (!options.VoiceKeys.TryGetValue(app, out var key)) return null;
        byte[] given;
        try
        {
            given = Convert.FromBase64String(auth);
        }
        catch (FormatException)
        {
            return null;
        }
        return CryptographicOperations.FixedTimeEquals(given, Sign(app, roomId, user, key)) ? user : null;
    }
}
