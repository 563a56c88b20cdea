/*
 * Checks what the game server offers beside the bare protocol: the login and voice services on its
 * own port, and the scripted players. The first class calls the services over HTTP and carries a
 * login token into a game connection. The second starts servers with bots switched on by settings
 * and watches them through an ordinary client, so its assertions allow for bots that arrive, move
 * and talk at times the test does not control.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vondari.GameServer.Protocol;

namespace Vondari.GameServer.Tests;

/// <summary>The game's services on the game server's port: their login is the game's login.</summary>
public class GameServicesHostingTests : IAsyncLifetime
{
    private InProcessServer server = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync() => server = await InProcessServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task ATokenFromTheLoginServiceLogsIntoTheGame()
    {
        var reply = await http.PostAsJsonAsync(server.BaseUrl + "/sdk/login", new { account = "ann", password = "secret-1" });
        reply.EnsureSuccessStatusCode();
        var token = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;

        // The token goes unchanged from the HTTP reply into the game's login, which must accept it
        // and return the account as the player's name.
        using var c = new GameClient(server.Port);
        c.Send(GameCommands.Login, new Packet { ["token"] = token });
        var login = c.Expect(GameCommands.LoginResult);
        Assert.Equal((1L, "ann"), (login.Number("ok"), login.Text("name")));
    }

    [Theory]
    [InlineData("vondari-sample-voice-key", HttpStatusCode.OK)]
    [InlineData("another-key", HttpStatusCode.Unauthorized)]
    public async Task VoiceRequestsAreSignedWithTheKeyOfTheSettings(string key, HttpStatusCode expected)
    {
        const string app = "1400000001", room = "town", user = "ann";
        var request = new HttpRequestMessage(HttpMethod.Put, $"{server.BaseUrl}/voice/rooms/{room}/members/{user}");
        request.Headers.Add("X-Voice-App", app);
        request.Headers.Add("X-Voice-User", user);
        // The signed text joins the three values with colons, here "1400000001:town:ann". Both
        // cases send the same request apart from the key, so the key alone decides between OK and
        // Unauthorized.
        request.Headers.Add("X-Voice-Auth", Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes($"{app}:{room}:{user}"))));
        var reply = await http.SendAsync(request);
        Assert.Equal(expected, reply.StatusCode);
    }
}

/// <summary>Scripted players: a person entering the town finds them there, walking and talking.</summary>
public class BotPlayersTests
{
    [Fact]
    public async Task BotsStandInTheTownWalkItsRoadsAndChat()
    {
        await using var server = await InProcessServer.StartAsync("--GameServer:Bots=2", "--GameServer:BotChatSeconds=0.3");
        using var ann = new GameClient(server.Port);
        // the bots join once the host has started: wait for both to be there
        var names = new List<string>();
        var (_, map) = ann.Join("ann", "town");
        // Bots already in the town are in the map state and later ones are announced: with one in
        // the state, a single PlayerArrived completes the two.
        names.AddRange(map.Records("players").Select(p => p.Text("name")));
        while (names.Count < 2) names.Add(ann.Expect(GameCommands.PlayerArrived).Text("name"));
        // Sorted, because the bots may join in either order.
        Assert.Equal(["bot1", "bot2"], names.Order());

        var moved = ann.Expect(GameCommands.PlayersMoved).Records("moves")[0];
        Assert.InRange(moved.Number("x"), 0, 320);
        Assert.InRange(moved.Number("y"), 0, 200);
        Assert.StartsWith("bot", ann.Expect(GameCommands.ChatLine).Text("name"));
    }

    // A client hands the scripts a few packets a frame: a packet per move of thirty walkers would
    // pile up behind it for as long as it plays.
    [Fact]
    public async Task ACrowdedTownsMovesReachAClientManyToAPacket()
    {
        // The long chat interval keeps the bots' talk out of the way while moves are collected.
        await using var server = await InProcessServer.StartAsync("--GameServer:Bots=30", "--GameServer:BotChatSeconds=1000");
        using var ann = new GameClient(server.Port);
        ann.Join("ann", "town");

        // ToArray receives the ten packets once. Left lazy, the sequence would read new packets
        // from the socket at each assertion below.
        var packets = Enumerable.Range(0, 10).Select(_ => ann.Expect(GameCommands.PlayersMoved).Records("moves")).ToArray();

        // One packet with several moves is enough; a packet with a single move is allowed.
        Assert.Contains(packets, moves => moves.Count > 1);
        Assert.All(packets.SelectMany(m => m), m => Assert.NotEqual(0, m.Number("id")));
    }
}
