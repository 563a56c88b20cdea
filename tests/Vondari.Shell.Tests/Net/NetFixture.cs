using System.Collections.Concurrent;
using Vondari.Engine.Logging;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Net;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Net;

/// <summary>
/// A shell Lua state with the exported types, a fresh timer manager, a log that threads may write
/// to, and a socket whose clocks the test steps by hand.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    private long ticks;

    public NetFixture(string? connectionScript = null)
    {
        TimerManager.instance = null;
        Vondari.Shell.Startup.Log.level = Vondari.Shell.Startup.Log.DEBUG;
        Vondari.Shell.Startup.Log.printWay = false;
        var log = new EngineLog();
        log.Written += e => Lines.Enqueue(e);
        Vondari.Shell.Startup.Log.Output = log;
        // The shell's own main state, which NormalJson and the context use.
        Root = Directory.CreateTempSubdirectory("vondari-net-").FullName;
        GameContext.instance = null;
        LuaSvrManager.instance = null;
        Manager = LuaSvrManager.GetInstance();
        Manager.ctx.localResPath = Path.Combine(Root, "res");
        Manager.Initialize(null, () => { });
        State = Manager.LuaState!;
        State.DoString(connectionScript ?? DefaultConnection, "connection.lua");
        Connection = State.GetGlobal("conn").Table;
        Socket = new SmartSocket(Connection)
        {
            GameClock = () => GameSeconds,
            TickCount = () => Interlocked.Read(ref ticks),
        };
        Dispatcher = new ProtocolDispatcher(Socket, State, null);
    }

    /// <summary>Records every call in the global list "calls" as text.</summary>
    public const string DefaultConnection = """
        calls = {}
        conn = {}
        function conn:OnConnected() calls[#calls + 1] = "connected" end
        function conn:OnDisconnected() calls[#calls + 1] = "disconnected" end
        function conn:CallHandlers(cmd) calls[#calls + 1] = "cmd " .. cmd end
        """;

    public LuaState State { get; }
    public LuaSvrManager Manager { get; }
    public string Root { get; }
    public LuaTable Connection { get; }
    public SmartSocket Socket { get; }
    public ProtocolDispatcher Dispatcher { get; }
    public ConcurrentQueue<LogEntry> Lines { get; } = new();
    public double GameSeconds { get; set; }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Logged(string fragment) => Texts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The receiver's millisecond clock, moved by hand.</summary>
    public void AdvanceTicks(long ms) => Interlocked.Add(ref ticks, ms);

    public LuaValue Run(string code) => State.DoString(code, "test.lua") is { Length: > 0 } r ? r[0] : LuaValue.Nil;

    public LuaTable Table(string code) => Run("return " + code).Table;

    public string[] Calls()
    {
        using var calls = State.GetGlobal("calls").Table;
        return Enumerable.Range(1, calls.Length).Select(i => calls[i].String).ToArray();
    }

    /// <summary>Loads a schema given as Lua table constructors.</summary>
    public void Schema(string recv, string send)
    {
        using var r = Table(recv);
        using var s = Table(send);
        Socket.LoadProtocalMatedata(r, s);
    }

    /// <summary>One timer-manager tick: 50 ms of the manager's own counting, and 50 ms of game time.</summary>
    public void TimerTick()
    {
        GameSeconds += 0.05;
        TimerManager.GetInstance().OnTick();
    }

    public void TimerTicks(int n)
    {
        for (var i = 0; i < n; i++) TimerTick();
    }

    /// <summary>Waits for a real thread's work (a connect, the receiver) to show; the wall-clock bound is only a safety net.</summary>
    public static bool WaitFor(Func<bool> condition, int seconds = 20) =>
        SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Connects to a loopback port and steps the timer manager until the attempt is decided.</summary>
    public void ConnectTo(int port)
    {
        Socket.CreatSocklet();
        Socket.Connect("127.0.0.1", port);
        Assert.True(WaitFor(() => Socket.PendingConnect is not { IsCompleted: false }), "the connect never completed");
        TimerTicks(10);
    }

    /// <summary>Dispatcher ticks until the scripts saw <paramref name="count"/> calls, waiting for the receiver between them.</summary>
    public string[] DispatchUntil(int count)
    {
        WaitFor(() =>
        {
            Dispatcher.OnTick();
            return Calls().Length >= count;
        });
        return Calls();
    }

    public void Dispose()
    {
        Socket.Dispose();
        Vondari.Shell.Startup.Log.Output = null;
        TimerManager.instance = null;
        Manager.luaSrv.Dispose();
        LuaSvrManager.instance = null;
        GameContext.instance = null;
        Directory.Delete(Root, recursive: true);
    }
}
