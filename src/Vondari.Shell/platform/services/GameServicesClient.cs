/*
 * Sends login, payment and voice calls over HTTP and turns network trouble, time-outs and refusals
 * into GameServiceException. The JSON calls go through SendJsonAsync, which applies the time
 * limit, checks the status and parses the body; the public method then picks its fields out of the
 * document. DownloadVoiceAsync takes those steps itself, because its body is binary and limited in
 * size. Cancellation by the caller is kept apart and surfaces as OperationCanceledException. The
 * fields are set once in the constructor, so calls do not affect each other through them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vondari.Engine.Web;

namespace Vondari.Shell.Platform;

/// <summary>A failed call of the game's services: the HTTP status (0 when none came) and the service's reason.</summary>
public sealed class GameServiceException(int status, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Status { get; } = status;
}

/// <summary>
/// The desktop stand-ins' road to the sample game's services (login, payment, voice messages and
/// rooms) over HTTP. Every call has a time limit; a stalled service fails like a broken one.
/// </summary>
public sealed class GameServicesClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest voice message taken back from the service.</summary>
    public const int MaxMessageBytes = 2 * 1024 * 1024;

    private readonly Uri baseUrl;
    private readonly HttpClient http;

    public GameServicesClient(Uri baseUrl, TimeSpan? timeout = null, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        BaseUrl = baseUrl;
        if (!baseUrl.IsAbsoluteUri || baseUrl.Scheme is not ("http" or "https")) throw new ArgumentException("the services need an http(s) address", nameof(baseUrl));
        // A relative path replaces whatever follows the last slash of the base: from /api,
        // sdk/login would resolve to /sdk/login, while from /api/ it gives /api/sdk/login.
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        // The client may be shared, so tokens and signatures go on the single request, not into
        // its default headers.
        this.http = http ?? SharedHttpClient.Instance;
        Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout { get; }

    /// <summary>The address the client was made for.</summary>
    public Uri BaseUrl { get; }

    public sealed record LoginAnswer(string Token, string Gid, string Pid);

    /// <summary>
    /// Record equality compares Buffer by reference, so two values with the same bytes in different
    /// arrays are not equal.
    /// </summary>
    public sealed record VoiceAuth(string AppId, string UserId, byte[] Buffer);

    public async Task<LoginAnswer> LoginAsync(string account, string password, CancellationToken ct = default)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["account"] = account, ["password"] = password });
        using var doc = await SendJsonAsync(HttpMethod.Post, "sdk/login", new StringContent(body, Encoding.UTF8, "application/json"), null, ct);
        var root = doc.RootElement;
        return new LoginAnswer(SdkJson.Text(root, "token"), SdkJson.Text(root, "gid"), SdkJson.Text(root, "pid"));
    }

    /// <summary>Pays the order (the payment request's JSON) for the logged-in player; the service's answer as JSON text.</summary>
    public async Task<string> PayAsync(string token, string paymentJson, CancellationToken ct = default)
    {
        using var doc = await SendJsonAsync(HttpMethod.Post, "sdk/pay", new StringContent(paymentJson, Encoding.UTF8, "application/json"),
            r => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token), ct);
        // The text is a copy, so it stays usable after the document is disposed.
        return doc.RootElement.GetRawText();
    }

    public async Task<string> UploadVoiceAsync(VoiceAuth auth, byte[] message, CancellationToken ct = default)
    {
        var content = new ByteArrayContent(message);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var doc = await SendJsonAsync(HttpMethod.Post, "voice/messages", content, r => Sign(r, auth), ct);
        var id = SdkJson.Text(doc.RootElement, "fileId");
        // An answer without an id counts as a failure, since the message could not be asked for
        // again.
        return id.Length > 0 ? id : throw new GameServiceException(0, "the service gave no file id");
    }

    public async Task<byte[]> DownloadVoiceAsync(VoiceAuth auth, string fileId, CancellationToken ct = default)
    {
        // The limit runs from here to the last byte, so a body that trickles in too slowly is cut
        // off as well.
        using var limit = Limit(ct);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address("voice/messages/" + Uri.EscapeDataString(fileId)));
            Sign(request, auth);
            // Returns once the headers are in, so that an oversized body can be refused before it
            // is read into memory.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            await ThrowIfFailed(response, limit.Token);
            // A missing length is null, which never compares as greater, so such an answer goes on
            // to the counting loop below.
            if (response.Content.Headers.ContentLength > MaxMessageBytes) throw new GameServiceException((int)response.StatusCode, "the voice message is too large");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token);
            using var copy = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buffer, limit.Token)) > 0)
            {
                // Counts what really arrives: 2097152 bytes pass, one more throws. Checking before
                // the write keeps the copy within the limit.
                if (copy.Length + n > MaxMessageBytes) throw new GameServiceException((int)response.StatusCode, "the voice message is too large");
                copy.Write(buffer, 0, n);
            }
            return copy.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException && !ct.IsCancellationRequested)
        {
            // The filter lets the caller's own cancellation through unchanged, and the
            // GameServiceExceptions thrown above do not match it, so they keep their status.
            throw Failure(e);
        }
    }

    /// <summary>Enters (<paramref name="enter"/>) or leaves a voice room; the members present afterwards.</summary>
    public async Task<string[]> RoomMemberAsync(string roomId, VoiceAuth auth, bool enter, CancellationToken ct = default)
    {
        // Escaping keeps an id within one path segment: a/b becomes a%2Fb.
        var path = "voice/rooms/" + Uri.EscapeDataString(roomId) + "/members/" + Uri.EscapeDataString(auth.UserId);
        using var doc = await SendJsonAsync(enter ? HttpMethod.Put : HttpMethod.Delete, path, null, r => Sign(r, auth), ct);
        return Members(doc);
    }

    public async Task<string[]> RoomMembersAsync(string roomId, VoiceAuth auth, CancellationToken ct = default)
    {
        using var doc = await SendJsonAsync(HttpMethod.Get, "voice/rooms/" + Uri.EscapeDataString(roomId) + "/members", null, r => Sign(r, auth), ct);
        return Members(doc);
    }

    /// <summary>
    /// A missing or non-array "members" gives an empty array, and entries that are not strings are
    /// skipped: ["a", 5, "b"] gives a and b. ToArray reads them before the caller disposes the
    /// document.
    /// </summary>
    private static string[] Members(JsonDocument doc) =>
        doc.RootElement.TryGetProperty("members", out var m) && m.ValueKind == JsonValueKind.Array
            ? m.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
            : [];

    private static void Sign(HttpRequestMessage r, VoiceAuth auth)
    {
        r.Headers.Add("X-Voice-App", auth.AppId);
        r.Headers.Add("X-Voice-User", auth.UserId);
        r.Headers.Add("X-Voice-Auth", Convert.ToBase64String(auth.Buffer));
    }

    private Uri Address(string path) => new(baseUrl, path);

    /// <summary>
    /// Fires on the caller's cancellation or after Timeout, whichever comes first. Whoever calls
    /// this must dispose the source to release its timer and its link to ct.
    /// </summary>
    private CancellationTokenSource Limit(CancellationToken ct)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(Timeout);
        return cts;
    }

    /// <summary>
    /// The returned document belongs to the caller, who must dispose it. The content is disposed
    /// with the request, so it cannot be sent a second time.
    /// </summary>
    private async Task<JsonDocument> SendJsonAsync(HttpMethod method, string path, HttpContent? content, Action<HttpRequestMessage>? prepare, CancellationToken ct)
    {
        using var limit = Limit(ct);
        try
        {
            using var request = new HttpRequestMessage(method, Address(path)) { Content = content };
            prepare?.Invoke(request);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, limit.Token);
            await ThrowIfFailed(response, limit.Token);
            var text = await response.Content.ReadAsStringAsync(limit.Token);
            try
            {
                return JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                // An empty body ends here too, so even leaving a room needs a JSON answer. The
                // status carried is a success code such as 200, not an error code.
                throw new GameServiceException((int)response.StatusCode, "the service's answer is not JSON", e);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException && !ct.IsCancellationRequested)
        {
            throw Failure(e);
        }
    }

    /// <summary>
    /// Both cases carry status 0, which tells them from a refusal by the service. A limit of 15
    /// seconds is written as 15, one of 2.5 as 2.5.
    /// </summary>
    private GameServiceException Failure(Exception e) => e is OperationCanceledException
        ? new GameServiceException(0, $"the service did not answer within {Timeout.TotalSeconds:0.#} s", e)
        : new GameServiceException(0, "the service cannot be reached: " + e.Message, e);

    /// <summary>
    /// The body's "error" text is preferred, then the HTTP reason phrase. A 401 with
    /// {"error":"wrong password"} reports that text; with an HTML body the parse fails, the
    /// JsonException is swallowed and the phrase, such as Unauthorized, remains.
    /// </summary>
    private static async Task ThrowIfFailed(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode) return;
        var reason = response.ReasonPhrase ?? response.StatusCode.ToString();
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct);
            using var doc = JsonDocument.Parse(text);
            if (SdkJson.Text(doc.RootElement, "error") is { Length: > 0 } error) reason = error;
        }
        catch (JsonException)
        {
        }
        throw new GameServiceException((int)response.StatusCode, reason);
    }
}
