using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Vondari.Engine.Logging;
using Vondari.Lua;
using Vondari.Lua.Interop;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>
/// The one TCP connection to the game server, driven by the scripts: they load the schema,
/// register handler names, connect, send and disconnect; a receiver thread reads framed packets
/// and queues those the scripts can handle for the dispatcher. Everything but the receiver runs
/// on the main thread.
/// </summary>
public sealed partial class SmartSocket : IDisposable
{
    /// <summary>Splits dotted table paths while decoding.</summary>
    public static readonly char DOT = '.';

    /// <summary>Sent once, first thing on every connection, without a frame around it.</summary>
    public static readonly byte[] Handshake = Encoding.ASCII.GetBytes("game_client------------");

    public const int BufferSize = 16384;

    /// <summary>The largest frame length (command plus body) taken from the server by default: 1 MiB.</summary>
    public const int DefaultMaxFrameLength = 1 << 20;

    private static readonly Stopwatch Uptime = Stopwatch.StartNew();

    /// <summary>Connect time-out in whole seconds.</summary>
    public int timeout = 3;

    /// <summary>When 1, a disconnect first shuts the socket down both ways.</summary>
    public int Shut;

    private readonly LuaState? luaState;
    private readonly LuaTableProxy? lua_connection;
    private readonly ScriptConnection connection;
    private readonly PacketWriter sendWriter = new();

    private volatile Socket? socket;
    private Task? result;
    private float connetTime;
    private Thread? receiver;
    // The connection the receiver may read, handed over when it came up; null while it may not.
    private Link? reading;
    private volatile bool disposed;
    // The status in the low half, the number of the connection it belongs to in the high half:
    // a break is marked only on the connection it ended, never on one begun since.
    private long statusWord = (uint)ConnectStatusEnum.DisConnect;
    private string address = "";
    private int port;

    // Replaced whole on every change, so the receiver thread always reads a finished map.
    private volatile Dictionary<double, List<Field>> recvMatedata = new();
    private volatile Dictionary<double, List<Field>> sendMatedata = new();
    private volatile Dictionary<double, string[]> handlers = new();

    // Per command number, what the receiver does with a packet: rebuilt whole on every schema or
    // handler change, so the receiver's test is one array read.
    private const byte NoSchema = 0, NoHandler = 1, Queued = 2;
    private volatile byte[] acceptedCommands = new byte[ushort.MaxValue + 1];

    private void Publish(Dictionary<double, List<Field>> recv, Dictionary<double, string[]> handlerMap)
    {
        var accepted = new byte[ushort.MaxValue + 1];
        foreach (var cmd in recv.Keys)
        {
            if (cmd is < 0 or > ushort.MaxValue || cmd != Math.Floor(cmd)) continue;
            accepted[(int)cmd] = handlerMap.TryGetValue(cmd, out var names) && names.Length > 0 ? Queued : NoHandler;
        }
        recvMatedata = recv;
        handlers = handlerMap;
        acceptedCommands = accepted;
    }

    /// <summary>The shell's connection, made by the context with the scripts' "Connection" object.</summary>
    public SmartSocket(LuaState? luaState, LuaTableProxy? lua_connection)
    {
        this.luaState = luaState;
        this.lua_connection = lua_connection;
        connection = new ScriptConnection(lua_connection?.GetChunk());
    }

    /// <summary>A connection made by the scripts, reporting to <paramref name="connection"/>.</summary>
    public SmartSocket(LuaTable? connection)
    {
        luaState = connection?.State;
        this.connection = new ScriptConnection(connection);
    }

    [LuaHide]
    public LuaState? LuaState => luaState;

    /// <summary>The game clock in seconds (the connect time-out); the context sets the world's.</summary>
    [LuaHide]
    public Func<double> GameClock { get; set; } = () => Uptime.Elapsed.TotalSeconds;

    /// <summary>The millisecond tick count the receive deadlines are measured on.</summary>
    [LuaHide]
    public Func<long> TickCount { get; set; } = () => Environment.TickCount64;

    /// <summary>Where the packets go that the scripts can handle; the dispatcher attaches itself.</summary>
    [LuaHide]
    public SegmentQueue<ProtocolBytes>? Queue { get; internal set; }

    /// <summary>The largest frame length (command plus body) accepted from the server; a longer one ends the connection.</summary>
    public int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Milliseconds to wait for a packet's length, and for its command and body once the length came.</summary>
    public int LengthTimeout { get; set; } = 100000;

    public int BodyTimeout { get; set; } = 20000;

    public ConnectStatusEnum ConnectStatus
    {
        get => (ConnectStatusEnum)(int)Volatile.Read(ref statusWord);
        set
        {
            long old;
            do old = Volatile.Read(ref statusWord);
            while (Interlocked.CompareExchange(ref statusWord, (old & ~0xFFFF_FFFFL) | (uint)value, old) != old);
        }
    }

    public IReadOnlyDictionary<double, List<Field>> RecvMatedata => recvMatedata;

    [LuaHide]
    public IReadOnlyDictionary<double, List<Field>> SendMatedata => sendMatedata;

    public bool IsConnected => socket?.Connected ?? false;

    public string Address => address;

    public int Port => port;

    public int ReceiveTimeout
    {
        get => socket?.ReceiveTimeout ?? 0;
        set
        {
            if (socket is { } s) s.ReceiveTimeout = value;
        }
    }

    public int SendTimeout
    {
        get => socket?.SendTimeout ?? 0;
        set
        {
            if (socket is { } s) s.SendTimeout = value;
        }
    }

    /// <summary>A new socket for the next <see cref="Connect"/>; one that is still open is closed first.</summary>
    public void CreatSocklet()
    {
        if (socket is not null)
        {
            if (ConnectStatus == ConnectStatusEnum.HasConnect)
            {
                Disconnect();
            }
            else
            {
                StopReading();
                Close(socket);
            }
        }
        var family = GameContext.instance?.IsIpv6() == true ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = BufferSize,
            SendBufferSize = BufferSize,
            NoDelay = true,
        };
    }

    public void AddHandler(double cmd, string callbackName)
    {
        var next = new Dictionary<double, string[]>(handlers);
        next[cmd] = next.TryGetValue(cmd, out var list) ? [.. list, callbackName] : [callbackName];
        Publish(recvMatedata, next);
    }

    public void RemoveHandler(double cmd, string callbackName)
    {
        if (!handlers.TryGetValue(cmd, out var list)) return;
        var at = Array.IndexOf(list, callbackName);
        if (at < 0) return;
        var next = new Dictionary<double, string[]>(handlers);
        next[cmd] = [.. list.AsSpan(0, at), .. list.AsSpan(at + 1)];
        Publish(recvMatedata, next);
    }

    /// <summary>The handler names of a command (a copy), for the scripts and tests.</summary>
    public string[] GetHandlers(double cmd) => handlers.TryGetValue(cmd, out var list) ? [.. list] : [];

    public void SetReceiveTimeout(int value)
    {
        EngineLog(value.ToString(CultureInfo.InvariantCulture));
        ReceiveTimeout = value;
    }

    public void SetRecTimeout(int value)
    {
        EngineLog(value.ToString(CultureInfo.InvariantCulture));
        socket?.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReceiveTimeout, value);
    }

    public void SetRecDirTimeout() => ReceiveTimeout = 100;

    public void ShowLog()
    {
        if (socket is not { } s) return;
        EngineLog(string.Format(CultureInfo.InvariantCulture, "Socket接收缓冲区大小: {0:F1}k", s.ReceiveBufferSize / 1024.0));
        EngineLog(string.Format(CultureInfo.InvariantCulture, "Socket发送缓冲区大小: {0:F1}k", s.SendBufferSize / 1024.0));
        EngineLog($"Socket数据包生存时间(TTL): {s.Ttl}");
        EngineLog($"Socket是否工作在阻塞模式: {s.Blocking}");
        EngineLog($"Socket发送超时时间: {s.SendTimeout}ms");
        EngineLog($"Socket接收超时时间: {s.ReceiveTimeout}ms");
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "目标服务器地址:{0}:{1}", address, port);

    /// <summary>A line to the engine's log (from either thread).</summary>
    internal static void EngineLog(string text, LogKind kind = LogKind.Message)
    {
        if (Log.Output is { } log) log.Write(kind, text);
        else Console.Out.WriteLine(text);
    }

    private static void Close(Socket? s)
    {
        try
        {
            s?.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
