/*
 * Tests the login, payment and voice services over HTTP against a host started for each test. Post
 * and Login cover the JSON endpoints, where a bearer token stands for the player; Signed, Member
 * and Members cover the voice endpoints, where each request carries a signature instead. The host
 * is configured with low limits so that small requests can reach them. Most checks compare status
 * codes, which tell a missing login or bad signature (401) from a request that is itself wrong.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Vondari.GameServices.Tests;

public sealed class GameServicesTests : IAsyncLifetime
{
    private const string App = "1400000001";
    private const string Key = "sample-voice-key";
    private GameServicesHost host = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Few hash iterations keep logins quick. The limits are met below by a message of 2000
        // bytes against 1024 and by a third member in a room for two.
        host = await GameServicesHost.StartAsync(o =>
        {
            o.PasswordHashIterations = 1000;
            o.VoiceKeys[App] = Key;
            o.MaxVoiceMessageBytes = 1024;
            o.MaxRoomMembers = 2;
        });
        http.BaseAddress = host.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// The path is relative and resolves against the client's base address. The answer must be JSON
    /// even for an error, or parsing throws. Clone makes the returned element independent of its
    /// document.
    /// </summary>
    private async Task<(HttpStatusCode, JsonElement)> Post(string path, string json, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (bearer != null) request.Headers.Authorization = new("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// No account is created beforehand: the first login under a new name succeeds, and a later one
    /// with a different password is refused.
    /// </summary>
    private async Task<string> Login(string account = "hero", string password = "secret")
    {
        var (status, body) = await Post("sdk/login", JsonSerializer.Serialize(new { account, password }));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("token").GetString()!;
    }

    [Fact]
    public async Task A_login_issues_a_token_that_the_check_knows_and_a_wrong_password_is_refused()
    {
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl.AbsoluteUri);
        var token = await Login();
        var again = await Login();
        Assert.NotEqual(token, again);
        var check = host.Services.GetRequiredService<ITokenCheck>();
        // Checks the token of the first login after the second has been made: a new login does not
        // end the earlier one.
        Assert.Equal("hero", check.Check(token)!.Account);
        Assert.Null(check.Check("made-up"));
        Assert.Null(check.Check(null));
        var (status, body) = await Post("sdk/login", """{"account":"hero","password":"other"}""");
        Assert.Equal((HttpStatusCode.Unauthorized, "wrong account or password"), (status, body.GetProperty("error").GetString()));
        // Escaped, because characters such as '+' would change their meaning in a query string.
        var answer = await http.GetFromJsonAsync<JsonElement>("sdk/token?token=" + Uri.EscapeDataString(token));
        Assert.Equal(check.Check(token)!.Gid, answer.GetProperty("gid").GetString());
    }

    [Theory]
    [InlineData("""{"account":"","password":"x"}""", 400)]
    [InlineData("""{"account":"a b","password":"x"}""", 400)]
    [InlineData("""{"account":"a","password":""}""", 400)]
    [InlineData("""{"account":5,"password":"x"}""", 400)]
    [InlineData("""not json""", 400)]
    [InlineData("""[]""", 400)]
    public async Task Bad_logins_are_refused(string json, int status) =>
        Assert.Equal(status, (int)(await Post("sdk/login", json)).Item1);

    [Theory]
    [InlineData("""{"amount":6,"productId":"gems","roleName":null}""", 200)]
    [InlineData("""{"amount":0,"productId":"gems"}""", 400)]
    [InlineData("""{"amount":-1}""", 400)]
    [InlineData("""{"amount":1e300}""", 400)]
    [InlineData("""{"productId":"gems"}""", 400)]
    [InlineData("""{"amount":"6"}""", 400)]
    [InlineData("""{"amount":6,"roleLevel":3}""", 400)]
    public async Task Payments_need_a_login_and_a_sane_order(string order, int status)
    {
        // The same order is sent without a login first. Even a bad one, such as amount 0, gets 401
        // here and 400 only once logged in, so the login is checked before the order.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("sdk/pay", order)).Item1);
        var (got, body) = await Post("sdk/pay", order, await Login());
        Assert.Equal(status, (int)got);
        if (status == 200) Assert.Equal(("paid", 6.0), (body.GetProperty("status").GetString(), body.GetProperty("amount").GetDouble()));
    }

    /// <summary>
    /// Signs the app, room and user but not the path, so callers pass the room the endpoint
    /// expects: "0" for messages, the room's name for rooms. Passing another key makes a forgery.
    /// It builds a new request per call because HttpClient refuses to send the same one twice.
    /// </summary>
    private HttpRequestMessage Signed(HttpMethod method, string path, string room, string user, string key = Key, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Add(VoiceAuth.AppHeader, App);
        request.Headers.Add(VoiceAuth.UserHeader, user);
        request.Headers.Add(VoiceAuth.AuthHeader, Convert.ToBase64String(VoiceAuth.Sign(App, room, user, key)));
        return request;
    }

    [Fact]
    public async Task Voice_messages_go_up_signed_and_come_down_by_their_id()
    {
        var message = new byte[] { 1, 2, 3, 4 };
        using var up = await http.SendAsync(Signed(HttpMethod.Post, "voice/messages", "0", "u1", content: new ByteArrayContent(message)));
        var id = (await up.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("fileId").GetString()!;
        // A different user fetches the message: a valid signature and the id are enough, it need
        // not be the sender's.
        using (var down = await http.SendAsync(Signed(HttpMethod.Get, "voice/messages/" + id, "0", "u2")))
            Assert.Equal(message, await down.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("voice/messages/" + id)).StatusCode);
        // With a valid signature an unknown id gives 404, while the unsigned request above gets
        // 401 even though its message exists.
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(Signed(HttpMethod.Get, "voice/messages/nothing", "0", "u2"))).StatusCode);

        using var forged = await http.SendAsync(Signed(HttpMethod.Post, "voice/messages", "0", "u1", key: "guess", content: new ByteArrayContent(message)));
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        // Correctly signed, so the refusal comes from the size: 2000 bytes against the limit of
        // 1024.
        using var large = await http.SendAsync(Signed(HttpMethod.Post, "voice/messages", "0", "u1", content: new ByteArrayContent(new byte[2000])));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        using var empty = await http.SendAsync(Signed(HttpMethod.Post, "voice/messages", "0", "u1", content: new ByteArrayContent([])));
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
    }

    /// <summary>
    /// The user in the path and the user who signs are separate, so a test can act on someone
    /// else's membership. A refusal returns its status with an empty list, without reading the
    /// body.
    /// </summary>
    private async Task<(HttpStatusCode, string[])> Member(HttpMethod method, string room, string user, string signedAs)
    {
        using var response = await http.SendAsync(Signed(method, $"voice/rooms/{room}/members/{user}", room, signedAs));
        if (!response.IsSuccessStatusCode) return (response.StatusCode, []);
        var members = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("members").EnumerateArray().Select(e => e.GetString()!).ToArray();
        return (response.StatusCode, members);
    }

    /// <summary>
    /// For steps that must succeed: fails the test on any status but 200.
    /// </summary>
    private async Task<string[]> Members(HttpMethod method, string room, string user, string signedAs)
    {
        var (status, members) = await Member(method, room, user, signedAs);
        Assert.Equal(HttpStatusCode.OK, status);
        return members;
    }

    [Fact]
    public async Task Rooms_keep_their_members_and_take_only_signed_requests_for_the_member_itself()
    {
        Assert.Equal(["u1"], await Members(HttpMethod.Put, "r1", "u1", "u1"));
        Assert.Equal(["u1", "u2"], await Members(HttpMethod.Put, "r1", "u2", "u2"));
        // Validly signed by u2 but aimed at u1, so it is refused. The Conflict on the next line
        // relies on this: had u1 been removed, the room would have had space for u3.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Member(HttpMethod.Delete, "r1", "u1", "u2")).Item1);
        Assert.Equal(HttpStatusCode.Conflict, (await Member(HttpMethod.Put, "r1", "u3", "u3")).Item1);
        Assert.Equal(["u2"], await Members(HttpMethod.Delete, "r1", "u1", "u1"));
        // u9 never joined the room; listing asks for a valid signature, not for membership.
        using var listed = await http.SendAsync(Signed(HttpMethod.Get, "voice/rooms/r1/members", "r1", "u9"));
        var members = (await listed.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("members");
        Assert.Equal(["u2"], members.EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("voice/rooms/r1/members")).StatusCode);
    }
}
