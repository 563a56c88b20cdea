using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.Tokens;
using Vondari.GameServer.World;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// One client connection's game: its commands go to its player grain; what its map tells it goes
/// out through a bounded queue, so a client that stops reading is dropped rather than held in memory.
/// </summary>
internal sealed class GameSession
{
    public const int MaxMapName = 32;
    public const int MaxChatBytes = 512;

    private readonly ConnectionContext connection;
    private readonly ProtocolFile protocol;
    private readonly IGrainFactory grains;
    private readonly ITokenValidator tokens;
    private readonly SignedTokens issuer;
    private readonly GameServerOptions options;
    private readonly ILogger log;
    private readonly SharedFrames shared;

    // Frames wait here for the writer, a whole batch of a map's news as one entry; the count of
    // waiting frames bounds what a client that does not read can hold.
    private readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private int waitingFrames;
    private int dropped;
    private readonly uint id = NewId();

    /// <summary>The player's number in the world: the session's, fixed from the start.</summary>
    public uint PlayerId => id;
    private IPlayerGrain? player;
    private IMapObserver? observer;

    // Orleans holds an observer object only weakly: the session keeps it alive while it lasts.
    private ClientObserver? observerObject;

    public GameSession(ConnectionContext connection, ProtocolFile protocol, SharedFrames shared, IGrainFactory grains, ITokenValidator tokens,
        SignedTokens issuer, GameServerOptions options, ILogger log)
    {
        this.shared = shared;
        this.connection = connection;
        this.protocol = protocol;
        this.grains = grains;
        this.tokens = tokens;
        this.issuer = issuer;
        this.options = options;
        this.log = log;
    }

    /// <summary>The frames of a map's news, shared with the other sessions of this silo.</summary>
    public SharedFrames Shared => shared;

    private static uint NewId()
    {
        uint v;
        do v = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4)); while (v == 0);
        return v;
    }

    public static Packet Record(PlayerState p) =>
        new() { ["id"] = (long)p.Id, ["name"] = p.Name, ["x"] = (long)p.X, ["y"] = (long)p.Y };

    /// <summary>A whole frame (length, command, body) of a command the server sends.</summary>
    public static byte[] Frame(ProtocolFile protocol, int cmd, Packet values) =>
        protocol.ToClient.TryGetValue(cmd, out var spec)
            ? PacketCodec.Frame(cmd, spec, values)
            : throw new InvalidOperationException($"the protocol file has no command {cmd}");

    /// <summary>Queues one packet for the client (from any thread); a client too far behind is dropped.</summary>
    public void Send(int cmd, Packet values) => Send(Frame(protocol, cmd, values), 1);

    /// <summary>
    /// Queues <paramref name="frames"/> whole frames, laid end to end in <paramref name="bytes"/>
    /// (which must not change afterwards), from any thread.
    /// </summary>
    public void Send(ReadOnlyMemory<byte> bytes, int frames)
    {
        if (frames == 0) return;
        if (Interlocked.Add(ref waitingFrames, frames) > options.SendQueueFrames)
        {
            if (Interlocked.Exchange(ref dropped, 1) == 0)
            {
                log.LogInformation("dropping a client that does not read (session {Id})", id);
                connection.Abort(new ConnectionAbortedException("the client does not read"));
            }
            return;
        }
        // false only once the connection has ended
        outgoing.Writer.TryWrite(new Outgoing(bytes, frames));
    }

    /// <summary>Writes queued frames until the connection ends: everything waiting, then one flush.</summary>
    public async Task WriteAsync(PipeWriter output, CancellationToken stop)
    {
        var reader = outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop))
            {
                while (reader.TryRead(out var next))
                {
                    output.Write(next.Bytes.Span);
                    Interlocked.Add(ref waitingFrames, -next.Frames);
                }
                var flushed = await output.FlushAsync(stop);
                if (flushed.IsCompleted || flushed.IsCanceled) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private readonly record struct Outgoing(ReadOnlyMemory<byte> Bytes, int Frames);

    // A map's news can reach the observer before the map's state reaches the client (another
    // player arriving while this one enters): it waits here until the state has gone out, so the
    // client never hears of a player, a move or a line on a map it has not been shown yet.
    private readonly Lock newsGate = new();
    private List<Outgoing>? heldNews;

    /// <summary>Queues a map's news for the client, after the state of the map being entered.</summary>
    public void SendNews(ReadOnlyMemory<byte> bytes, int frames)
    {
        lock (newsGate)
        {
            if (heldNews is not null)
            {
                heldNews.Add(new Outgoing(bytes, frames));
                return;
            }
            Send(bytes, frames);
        }
    }

    public void SendNews(int cmd, Packet values) => SendNews(Frame(protocol, cmd, values), 1);

    private void HoldNews()
    {
        lock (newsGate) heldNews ??= [];
    }

    private void ReleaseNews()
    {
        lock (newsGate)
        {
            foreach (var n in heldNews ?? []) Send(n.Bytes, n.Frames);
            heldNews = null;
        }
    }

    public void CompleteOutput() => outgoing.Writer.TryComplete();

    public async Task HandleAsync(int cmd, byte[] body)
    {
        if (!protocol.ToServer.TryGetValue(cmd, out var spec))
        {
            Fail($"unknown command {cmd}");
            return;
        }
        Packet p;
        try
        {
            p = PacketCodec.Decode(spec, body);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or System.Text.DecoderFallbackException)
        {
            Fail($"command {cmd} does not match its fields: {e.Message}");
            return;
        }
        switch (cmd)
        {
            case GameCommands.Ping:
                Send(GameCommands.Pong, new Packet { ["stamp"] = p.Number("stamp") });
                return;
            case GameCommands.GuestToken:
                GuestToken(p.Text("name"));
                return;
            case GameCommands.Login:
                await LoginAsync(p.Text("token"));
                return;
        }
        if (player is null)
        {
            Fail("log in first");
            return;
        }
        switch (cmd)
        {
            case GameCommands.EnterMap:
                await EnterAsync(p.Text("map"), (short)p.Number("x"), (short)p.Number("y"));
                break;
            case GameCommands.Move:
                await player.Move((short)p.Number("x"), (short)p.Number("y"));
                break;
            case GameCommands.Chat:
                var text = p.Text("text");
                if (string.IsNullOrWhiteSpace(text) || System.Text.Encoding.UTF8.GetByteCount(text) > MaxChatBytes) Fail("a chat line is 1 to 512 bytes");
                else await player.Chat(text);
                break;
            default:
                Fail($"command {cmd} is not served");
                break;
        }
    }

    private void GuestToken(string name)
    {
        if (!options.GuestTokens) Fail("guest tokens are switched off");
        else if (!SignedTokens.IsValidName(name)) Fail("a player name is 1 to 32 bytes without control characters");
        else Send(GameCommands.GuestTokenResult, new Packet { ["token"] = issuer.Issue(name) });
    }

    private async Task LoginAsync(string token)
    {
        if (player is not null)
        {
            Fail("already logged in");
            return;
        }
        var name = tokens.Validate(token);
        if (name is null)
        {
            Send(GameCommands.LoginResult, new Packet { ["ok"] = 0L, ["id"] = 0L, ["name"] = "", ["message"] = "the token was refused" });
            return;
        }
        var grain = grains.GetGrain<IPlayerGrain>(id);
        var state = await grain.Login(name);
        observerObject = new ClientObserver(this);
        observer = grains.CreateObjectReference<IMapObserver>(observerObject);
        player = grain;
        Send(GameCommands.LoginResult, new Packet { ["ok"] = 1L, ["id"] = (long)state.Id, ["name"] = state.Name, ["message"] = "" });
    }

    private async Task EnterAsync(string map, short x, short y)
    {
        if (string.IsNullOrWhiteSpace(map) || map.Length > MaxMapName || map.Any(char.IsControl))
        {
            Fail("a map name is 1 to 32 characters");
            return;
        }
        HoldNews();
        try
        {
            var others = await player!.EnterMap(map, x, y, observer!);
            Send(GameCommands.MapState, new Packet { ["map"] = map, ["players"] = others.Select(Record).ToList() });
        }
        finally
        {
            ReleaseNews();
        }
    }

    private void Fail(string message)
    {
        log.LogDebug("session {Id}: {Message}", id, message);
        Send(GameCommands.Error, new Packet { ["message"] = message });
    }

    /// <summary>The player leaves the world when the connection ends, however it ends.</summary>
    public async Task EndAsync()
    {
        CompleteOutput();
        if (player is null) return;
        try
        {
            await player.Leave();
        }
        catch (Exception e)
        {
            log.LogDebug(e, "session {Id} did not leave cleanly", id);
        }
        if (observer is not null) grains.DeleteObjectReference<IMapObserver>(observer);
    }
}
