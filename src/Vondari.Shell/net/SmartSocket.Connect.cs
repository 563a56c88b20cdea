using System.Net.Sockets;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    public const float CheckMilliseconds = 500f;
    public const float DisconnectReportMilliseconds = 50f;

    /// <summary>Starts connecting; the timer manager checks the attempt every 500 ms. Failures reach the scripts as "OnDisconnected".</summary>
    public void Connect(string address, int port)
    {
        if (socket?.Connected == true)
        {
            Log.Debug("错误:重复建立Socke连接，重新连接时请先断开之前的连接");
            return;
        }
        this.port = port;
        this.address = address ?? "";
        Log.Debug("Socket尝试建立连接");
        BeginConnection();
        connetTime = (float)GameClock();
        var s = socket;
        try
        {
            if (s is null) throw new SocketException((int)SocketError.NotSocket);
            result = ConnectInBackground(s, this.address, port);
            TimerManager.GetInstance().AddTimerTask(new TimerTask(CheckMilliseconds, checkConnect));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException or NotSupportedException)
        {
            // Any way the attempt cannot begin is a failed connect, reported like one.
            result = null;
            Close(s);
            EngineLog($"连接服务器{this.address}:{port}失败:{e.Message}");
            Disconnect();
        }
    }

    /// <summary>
    /// Connects with a blocking call on a thread of its own. A socket that ever makes an
    /// asynchronous call is switched to non-blocking mode for good, and the runtime then serves
    /// its plain reads through its own event loop; kept in blocking mode, each of the receiver's
    /// reads is one system call, which gives the receive path about a fifth more throughput.
    /// </summary>
    private static Task ConnectInBackground(Socket s, string address, int port) =>
        Task.Factory.StartNew(() =>
        {
            s.Connect(address, port);
            // a socket closed under the call can come back without an error
            if (!s.Connected) throw new SocketException((int)SocketError.OperationAborted);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The timer manager's look at the pending connect (main thread).</summary>
    private void checkConnect()
    {
        if (result is not { } attempt) return;
        var s = socket;
        if (attempt.IsCompleted)
        {
            result = null;
            if (!attempt.IsCompletedSuccessfully)
            {
                var error = attempt.Exception?.InnerException ?? attempt.Exception;
                Fail(s, error?.Message ?? "cancelled");
                return;
            }
            StartReading(s!);
            try
            {
                s!.Send(Handshake);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                StopReading();
                Fail(s, e.Message);
                return;
            }
            connection.Call(ScriptConnection.OnConnected);
            StartReceiver();
            return;
        }
        if (GameClock() > connetTime + timeout)
        {
            result = null;
            Fail(s, " 连接超时");
            return;
        }
        TimerManager.GetInstance().AddTimerTask(new TimerTask(CheckMilliseconds, checkConnect));
    }

    private void Fail(Socket? s, string reason)
    {
        Close(s);
        EngineLog($"连接服务器{address}:{port}失败:{reason}");
        Disconnect();
    }

    /// <summary>The receiver thread serves every connection of this object; one that ended (after <see cref="Dispose"/>) is replaced.</summary>
    private void StartReceiver()
    {
        disposed = false;
        if (receiver is { IsAlive: true }) return;
        receiver = new Thread(ReceiveData) { IsBackground = true, Name = "game-server receiver" };
        receiver.Start();
    }

    /// <summary>Closes the connection; a connection that was up or being made is reported once as broken.</summary>
    public void Disconnect() => Disconnect(null);

    /// <summary>
    /// The receiver ends only the connection it was reading (<paramref name="from"/>): once the
    /// scripts have closed it, or begun another, it closes its old socket and nothing else. The
    /// test and the marks are each one atomic step, so a receiver that meets the end of a
    /// connection while the main thread makes the next one never breaks the new one.
    /// </summary>
    internal void Disconnect(Link? from)
    {
        Socket? s;
        if (from is null)
        {
            s = socket;
            StopReading();
        }
        else
        {
            s = from.Socket;
            if (Interlocked.CompareExchange(ref reading, null, from) != from)
            {
                Close(s);
                return;
            }
        }
        if (Shut == 1)
        {
            try
            {
                s?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
        Close(s);
        // One break per connection, whichever thread gets here first.
        if (!MarkBreak(from?.Number)) return;
        EngineLog("断开socket");
        TimerManager.GetInstance().AddTimerTask(new TimerTask(DisconnectReportMilliseconds, callLua_disconnected));
    }

    /// <summary>A new connection attempt: the next connection number, status <see cref="ConnectStatusEnum.HasConnect"/>.</summary>
    private void BeginConnection()
    {
        long old;
        do old = Volatile.Read(ref statusWord);
        while (Interlocked.CompareExchange(ref statusWord, (((old >> 32) + 1) << 32) | (uint)ConnectStatusEnum.HasConnect, old) != old);
    }

    private long ConnectionNumber => Volatile.Read(ref statusWord) >> 32;

    /// <summary>
    /// <see cref="ConnectStatusEnum.HasConnect"/> becomes <see cref="ConnectStatusEnum.BreakConnect"/>,
    /// for connection <paramref name="number"/> only when one is given; false when there was nothing to mark.
    /// </summary>
    private bool MarkBreak(long? number)
    {
        while (true)
        {
            var old = Volatile.Read(ref statusWord);
            if ((int)old != (int)ConnectStatusEnum.HasConnect) return false;
            if (number is { } n && old >> 32 != n) return false;
            var broken = (old & ~0xFFFF_FFFFL) | (uint)ConnectStatusEnum.BreakConnect;
            if (Interlocked.CompareExchange(ref statusWord, broken, old) == old) return true;
        }
    }

    /// <summary>Whether <paramref name="link"/> is still the connection the status speaks of, and it is up or being made.</summary>
    private bool IsUp(Link link)
    {
        var word = Volatile.Read(ref statusWord);
        return (int)word == (int)ConnectStatusEnum.HasConnect && word >> 32 == link.Number;
    }

    /// <summary>
    /// Lets the receiver read <paramref name="s"/>, the socket of the connection that just came up;
    /// an idle receiver wakes at once. The receiver reads only the socket handed over here, never
    /// one that is still being connected.
    /// </summary>
    private void StartReading(Socket s)
    {
        Volatile.Write(ref reading, new Link(s, ConnectionNumber));
        receiveWake.Set();
    }

    private void StopReading() => Volatile.Write(ref reading, null);

    /// <summary>One connection the receiver reads: its socket and its number among this object's connections.</summary>
    internal sealed class Link(Socket socket, long number)
    {
        public Socket Socket { get; } = socket;

        public long Number { get; } = number;
    }

    private void callLua_disconnected() => connection.Call(ScriptConnection.OnDisconnected);

    /// <summary>Closes the socket without telling the scripts (the application quits); the receiver thread ends.</summary>
    public void Dispose()
    {
        disposed = true;
        receiveWake.Set();
        if (socket is not { } s) return;
        EngineLog("关闭socket");
        StopReading();
        Close(s);
    }

    internal Thread? ReceiverThread => receiver;

    /// <summary>The connection the receiver may read now, if any (for tests).</summary>
    internal Link? Reading => Volatile.Read(ref reading);

    /// <summary>The connect under way, if any (for tests that wait for it).</summary>
    internal Task? PendingConnect => result;

    /// <summary>The dispatcher reports the break the socket marked.</summary>
    internal ScriptConnection Connection => connection;
}
