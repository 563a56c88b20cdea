/*
 * Registers the services as singletons and maps the HTTP routes that call them. AddGameServices
 * has to run before the host is built and MapGameServices after, because the handlers get their
 * services from the container. Login trades an account and password for a token, and payment wants
 * that token in a bearer header; the voice routes ask VoiceAuth for the request's user instead.
 * Posted bodies are read through ReadBounded under a byte limit, and refusals go out through Error
 * as a JSON object.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Vondari.GameServices;

/// <summary>
/// The HTTP endpoints of the sample game's services, for the desktop stand-ins of the platform
/// SDKs: login and its token check, payment, voice message upload and download, voice rooms.
/// </summary>
public static class GameServicesEndpoints
{
    /// <summary>Largest JSON body of a login or a payment.</summary>
    public const int MaxJsonBytes = 16 * 1024;

    /// <summary>Adds the services' state and settings; <see cref="ITokenCheck"/> is the login service's token check.</summary>
    public static IServiceCollection AddGameServices(this IServiceCollection services, Action<GameServicesOptions>? configure = null)
    {
        // The callback runs when the options are first built, not during this call; null leaves
        // the defaults.
        services.AddOptions<GameServicesOptions>().Configure(o => configure?.Invoke(o));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<TokenService>();
        // Resolves to the same TokenService instance that issues the tokens. Registering the class
        // a second time would create another instance with state of its own.
        services.AddSingleton<ITokenCheck>(sp => sp.GetRequiredService<TokenService>());
        services.AddSingleton<PaymentDesk>();
        services.AddSingleton<VoiceAuth>();
        services.AddSingleton<VoiceMessageStore>();
        services.AddSingleton<VoiceRooms>();
        return services;
    }

    /// <summary>Maps the endpoints under <paramref name="prefix"/> ("" for the root).</summary>
    public static RouteGroupBuilder MapGameServices(this IEndpointRouteBuilder endpoints, string prefix = "")
    {
        var group = endpoints.MapGroup(prefix);
        group.MapPost("/sdk/login", Login);
        group.MapGet("/sdk/token", (string? token, ITokenCheck tokens) =>
            tokens.Check(token) is { } p ? Results.Ok(new { account = p.Account, gid = p.Gid, pid = p.Pid }) : Error(401, "unknown or expired token"));
        group.MapPost("/sdk/pay", Pay);
        group.MapPost("/voice/messages", UploadVoice);
        // Messages belong to no room in the route, so upload and download both check against the
        // shared VoiceAuth.MessageRoom.
        group.MapGet("/voice/messages/{fileId}", (string fileId, HttpRequest request, VoiceAuth auth, VoiceMessageStore store) =>
            auth.User(request, VoiceAuth.MessageRoom) is null ? Error(401, "the request is not signed")
            : store.Get(fileId) is { } bytes ? Results.Bytes(bytes, "application/octet-stream") : Error(404, "no such voice message"));
        group.MapPut("/voice/rooms/{roomId}/members/{userId}", (string roomId, string userId, HttpRequest request, VoiceAuth auth, VoiceRooms rooms) =>
        {
            // The signed user must equal the one in the path, so users can enter only themselves;
            // a null user fails the comparison too.
            if (auth.User(request, roomId) != userId) return Error(401, "the request is not signed for this room and user");
            return rooms.Enter(roomId, userId) is { } members ? Results.Ok(new { members }) : Error(409, "the room is full");
        });
        group.MapDelete("/voice/rooms/{roomId}/members/{userId}", (string roomId, string userId, HttpRequest request, VoiceAuth auth, VoiceRooms rooms) =>
            auth.User(request, roomId) != userId ? Error(401, "the request is not signed for this room and user") : Results.Ok(new { members = rooms.Leave(roomId, userId) }));
        // Listing needs a user signed for this room but, unlike entering and leaving, does not tie
        // the request to a particular member.
        group.MapGet("/voice/rooms/{roomId}/members", (string roomId, HttpRequest request, VoiceAuth auth, VoiceRooms rooms) =>
            auth.User(request, roomId) is null ? Error(401, "the request is not signed for this room") : Results.Ok(new { members = rooms.Members(roomId) }));
        return group;
    }

    private static async Task<IResult> Login(HttpRequest request, AccountStore accounts, TokenService tokens)
    {
        var (body, error) = await ReadJson(request);
        if (error != null) return error;
        // The document stays open until the strings have been read from it, and is then disposed.
        using (body)
        {
            var root = body!.RootElement;
            // A missing or non-string property arrives as null, which the store reports as
            // Invalid, so the reply is 400 rather than 401.
            var (outcome, gid) = accounts.Login(Text(root, "account"), Text(root, "password"));
            // WrongPassword and Unknown share one reply, so it does not reveal whether the account
            // exists.
            return outcome switch
            {
                AccountStore.Outcome.LoggedIn or AccountStore.Outcome.Registered => Issue(tokens, Text(root, "account")!, gid),
                AccountStore.Outcome.WrongPassword => Error(401, "wrong account or password"),
                AccountStore.Outcome.Unknown => Error(401, "wrong account or password"),
                _ => Error(400, "an account is 1 to 32 letters, digits, '_', '.' or '-', and a password 1 to 64 characters"),
            };
        }
    }

    private static IResult Issue(TokenService tokens, string account, string gid)
    {
        var player = new GamePlayer(account, gid, "1");
        return Results.Ok(new { token = tokens.Issue(player), gid = player.Gid, pid = player.Pid });
    }

    private static async Task<IResult> Pay(HttpRequest request, ITokenCheck tokens, PaymentDesk desk)
    {
        // A missing header becomes an empty string, fails the prefix test and ends in 401. This
        // happens before the body is read, so a request without a good token costs no parsing.
        var auth = request.Headers.Authorization.ToString();
        var player = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? tokens.Check(auth["Bearer ".Length..]) : null;
        if (player is null) return Error(401, "log in first");
        var (body, error) = await ReadJson(request);
        if (error != null) return error;
        using (body)
        {
            // A null receipt means the desk refused, and its refusal text becomes the 400 message.
            var (receipt, refusal) = desk.Pay(player, body!.RootElement);
            return receipt != null ? Results.Ok(receipt) : Error(400, refusal);
        }
    }

    private static async Task<IResult> UploadVoice(HttpRequest request, VoiceAuth auth, VoiceMessageStore store, Microsoft.Extensions.Options.IOptions<GameServicesOptions> options)
    {
        if (auth.User(request, VoiceAuth.MessageRoom) is null) return Error(401, "the request is not signed");
        var limit = options.Value.MaxVoiceMessageBytes;
        // A chunked request has no ContentLength, and null > limit is false, so it passes here and
        // is caught by the bounded read instead. This test only spares reading a body already
        // declared too large.
        if (request.ContentLength > limit) return Error(413, "the voice message is too large");
        var bytes = await ReadBounded(request.Body, limit, request.HttpContext.RequestAborted);
        if (bytes is null) return Error(413, "the voice message is too large");
        if (bytes.Length == 0) return Error(400, "the voice message is empty");
        return Results.Ok(new { fileId = store.Add(bytes) });
    }

    /// <summary>
    /// Exactly one of the pair is non-null: either a document whose root is an object, which the
    /// caller must dispose, or the error reply to return as it is.
    /// </summary>
    private static async Task<(JsonDocument?, IResult?)> ReadJson(HttpRequest request)
    {
        if (request.ContentLength > MaxJsonBytes) return (null, Error(413, "the request is too large"));
        var bytes = await ReadBounded(request.Body, MaxJsonBytes, request.HttpContext.RequestAborted);
        if (bytes is null) return (null, Error(413, "the request is too large"));
        try
        {
            var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return (doc, null);
            // Valid JSON of another kind, such as [1] or 3, is disposed and falls through to the
            // same 400 as malformed or empty input.
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        return (null, Error(400, "the request is not a JSON object"));
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBounded(Stream body, int limit, CancellationToken ct)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer, ct)) > 0)
        {
            // Tested before the write, so the copy never grows past the limit. A body of exactly
            // the limit passes: with 16384, a full first read is kept, and one more byte makes
            // 16385 and returns null.
            if (copy.Length + n > limit) return null;
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, so this relies on ReadJson having checked
    /// the root.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
