/*
 * Runs the real server in the test process and checks it from outside, through game connections
 * and HTTP, apart from the token and protocol file tests, which call the code directly. xUnit
 * builds a new instance of the class per test, so each test case starts and stops its own server
 * and sees no players of another. Tests that need other settings start a second server beside it.
 * Where the exact order of packets matters a test uses Receive; where other packets may come
 * between, it uses Expect.
 */
using System.Buffers.Binary;
using System.Net.Http.Json;
using Vondari.GameServer.Hosting;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.Tokens;

namespace Vondari.GameServer.Tests;

public class GameServerTests : IAsyncLifetime
{
    private InProcessServer server = null!;

    /// <summary>
    /// The short preamble limit lets the "no preamble" case end well inside the 20 seconds that
    /// Closed waits.
    /// </summary>
    public async Task InitializeAsync() => server = await InProcessServer.StartAsync("--GameServer:PreambleSeconds=2");

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void PlayersOnAMapSeeEachOtherArriveMoveSpeakAndLeave()
    {
        using var ann = new GameClient(server.Port);
        var (annId, empty) = ann.Join("ann", "town", 3, 4);
        Assert.Empty(empty.Records("players"));

        // The block's end disposes bob's connection, and that is what causes the PlayerLeft
        // awaited after it.
        using (var bob = new GameClient(server.Port))
        {
            var (bobId, seen) = bob.Join("bob", "town", 5, 6);
            var annThere = Assert.Single(seen.Records("players"));
            Assert.Equal(("ann", 3L, 4L), (annThere.Text("name"), annThere.Number("x"), annThere.Number("y")));
            Assert.Equal("bob", ann.Expect(GameCommands.PlayerArrived).Text("name"));
            // the map's news must survive a collection: the sessions hold their observers
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            bob.Send(GameCommands.Move, new Packet { ["x"] = 7L, ["y"] = -8L });
            var moved = Assert.Single(ann.Expect(GameCommands.PlayersMoved).Records("moves"));
            Assert.Equal((bobId, 7L, -8L), (moved.Number("id"), moved.Number("x"), moved.Number("y")));

            ann.Send(GameCommands.Chat, new Packet { ["text"] = "你好, bob" });
            // The speaker hears the line too, so both clients must receive it with ann's id and
            // name.
            foreach (var c in new[] { ann, bob })
            {
                var line = c.Expect(GameCommands.ChatLine);
                Assert.Equal((annId, "ann", "你好, bob"), (line.Number("id"), line.Text("name"), line.Text("text")));
            }
        }
        Assert.NotEqual(0, ann.Expect(GameCommands.PlayerLeft).Number("id"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not.a.token")]
    [InlineData("YW5ufDk5OTk5OTk5OTk.AAAA")]
    public void ATokenThatIsNotOursIsRefused(string token)
    {
        using var c = new GameClient(server.Port);
        c.Send(GameCommands.Login, new Packet { ["token"] = token });
        Assert.Equal(0, c.Expect(GameCommands.LoginResult).Number("ok"));

        // A refused login leaves the connection open but not logged in. Receive is used so that
        // the very next packet has to be the error.
        c.Send(GameCommands.Chat, new Packet { ["text"] = "hi" });
        var reply = c.Receive();
        Assert.Equal(GameCommands.Error, reply!.Value.Cmd);
        Assert.Contains("log in first", reply.Value.Values.Text("message"));
    }

    [Fact]
    public void AnAlteredOrExpiredTokenIsRefused()
    {
        var clock = new ManualTime(DateTimeOffset.UnixEpoch.AddYears(50));
        var tokens = new SignedTokens(new byte[32], clock, TimeSpan.FromHours(1));
        var token = tokens.Issue("ann");
        Assert.Equal("ann", tokens.Validate(token));

        // Changes the second-last character: 'A' becomes 'B' and anything else becomes 'A', so the
        // text always differs from the issued token while its length stays the same.
        var tampered = token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1];
        Assert.Null(tokens.Validate(tampered));
        Assert.Null(new SignedTokens([1, .. new byte[31]], clock, TimeSpan.FromHours(1)).Validate(token));
        // Moves the clock by exactly the token's lifetime: a token issued at T for one hour is
        // already refused at T plus one hour, not only after it.
        clock.Now += TimeSpan.FromHours(1);
        Assert.Null(tokens.Validate(token));
    }

    [Fact]
    public async Task TheHttpEndpointsShareThePort()
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var list = await http.GetStringAsync("/serverlist.json");
        Assert.Contains($"\"port\":{server.Port}", list);
        var reply = await http.PostAsJsonAsync("/token", new { name = "cat" });
        var token = (await reply.Content.ReadFromJsonAsync<TokenReply>())!.Token;

        // The token was issued over HTTP and is spent on a game connection to the same port, so
        // both sides must accept the same tokens.
        using var c = new GameClient(server.Port);
        c.Send(GameCommands.Login, new Packet { ["token"] = token });
        Assert.Equal("cat", c.Expect(GameCommands.LoginResult).Text("name"));
    }

    [Fact]
    public async Task ALineSaidJustBeforeLeavingArrivesBeforeTheDeparture()
    {
        // a batch long enough that the departure comes while the line waits in it
        await using var slow = await InProcessServer.StartAsync("--GameServer:NewsBatchMilliseconds=2000");
        using var ann = new GameClient(slow.Port);
        ann.Join("ann", "pier");
        using (var bob = new GameClient(slow.Port))
        {
            bob.Join("bob", "pier");
            // Takes bob's arrival out of the stream first, because the Receive calls below look at
            // the very next packets.
            ann.Expect(GameCommands.PlayerArrived);
            bob.Send(GameCommands.Chat, new Packet { ["text"] = "bye" });
        }
        // the departure does not overtake the line still waiting for the map's next batch
        var line = ann.Receive()!.Value;
        // Expect would silently skip a PlayerLeft that came first; comparing the next packet's
        // command makes a wrong order fail.
        Assert.Equal((GameCommands.ChatLine, "bye"), (line.Cmd, line.Values.Text("text")));
        Assert.Equal(GameCommands.PlayerLeft, ann.Receive()!.Value.Cmd);
    }

    [Fact]
    public async Task AClientThatDoesNotReadIsDroppedAndTheOthersGoOn()
    {
        await using var small = await InProcessServer.StartAsync("--GameServer:SendQueueFrames=256");
        using var ann = new GameClient(small.Port);
        var (annId, _) = ann.Join("ann", "quay");
        using var bob = new GameClient(small.Port);
        bob.Join("bob", "quay");
        // ann reads nothing more: bob's lines pile up in her socket, then in her queue, until she is dropped
        var text = new string('x', GameSession.MaxChatBytes);
        var left = false;
        // Gives up after 400 bursts of 100 lines, 40,000 in all, so a server that never drops ann
        // fails the assertion below instead of looping forever.
        for (var burst = 0; burst < 400 && !left; burst++)
        {
            for (var i = 0; i < 100; i++) bob.Send(GameCommands.Chat, new Packet { ["text"] = text });
            // Bob reads back the 100 lines of each burst before sending more, which keeps his own
            // queue from filling as ann's does. Her departure may come among them and ends the
            // loop early.
            for (var heard = 0; heard < 100 && !left;)
            {
                var (cmd, values) = bob.Receive() ?? throw new InvalidOperationException("bob was dropped");
                if (cmd == GameCommands.ChatLine) heard++;
                left = cmd == GameCommands.PlayerLeft && values.Number("id") == annId;
            }
        }
        Assert.True(left, "ann was never dropped");
        Assert.True(ann.Closed());
        // Lines of the last burst may still be unread; Expect skips them on the way to the Pong.
        bob.Send(GameCommands.Ping, new Packet { ["stamp"] = 5L });
        Assert.Equal(5, bob.Expect(GameCommands.Pong).Number("stamp"));
    }

    [Theory]
    [InlineData("wrong preamble")]
    [InlineData("no preamble")]
    [InlineData("length 1")]
    [InlineData("length over the cap")]
    public void AClientThatBreaksTheProtocolIsClosed(string fault)
    {
        using var c = new GameClient(server.Port, preamble: false);
        var frame = new byte[6];
        switch (fault)
        {
            case "wrong preamble":
                c.SendRaw("game_client-----------X"u8);
                break;
            case "no preamble":
                break;
            case "length 1":
                c.SendRaw(FrameReader.Preamble);
                // A length of 1 cannot hold even the two-byte command.
                BinaryPrimitives.WriteUInt32LittleEndian(frame, 1);
                c.SendRaw(frame);
                break;
            case "length over the cap":
                c.SendRaw(FrameReader.Preamble);
                // 65,537, one more than 64 KiB. Only the six header bytes are sent, so the server
                // has to close on the length alone, without waiting for a body.
                BinaryPrimitives.WriteUInt32LittleEndian(frame, 64 * 1024 + 1);
                c.SendRaw(frame);
                break;
        }
        Assert.True(c.Closed());
    }

    [Fact]
    public void AnUnknownCommandOrABadBodyIsAnsweredAndTheConnectionGoesOn()
    {
        using var c = new GameClient(server.Port);
        // Length 2, so no body, then the command in little-endian order: 0x39, 0x30 is 0x3039,
        // which is 12345.
        c.SendRaw([2, 0, 0, 0, 0x39, 0x30]);
        Assert.Contains("unknown command 12345", c.Expect(GameCommands.Error).Text("message"));
        // Length 3: command 0x03ED, which is 1005, and a body of one byte. This command is known,
        // so the error is about the body.
        c.SendRaw([3, 0, 0, 0, 0xED, 0x03, 1]);
        Assert.Contains("does not match", c.Expect(GameCommands.Error).Text("message"));

        c.Send(GameCommands.Ping, new Packet { ["stamp"] = 77L });
        Assert.Equal(77, c.Expect(GameCommands.Pong).Number("stamp"));
    }

    [Fact]
    public void TheProtocolFileHasEveryCommandTheServerUses()
    {
        // Reads the public fields by reflection, so a command added to GameCommands is checked
        // without touching this test. The cast requires each of them to be a static int.
        var numbers = typeof(GameCommands).GetFields().Select(f => (int)f.GetValue(null)!).ToArray();
        foreach (var n in numbers)
            Assert.True(GameClient.Protocol.ToClient.ContainsKey(n) || GameClient.Protocol.ToServer.ContainsKey(n), $"command {n}");
    }

    /// <summary>
    /// A clock that stands still until a test sets Now, so expiry is tested without waiting.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
