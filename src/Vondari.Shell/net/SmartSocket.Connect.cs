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
        ConnectStatus = ConnectStatusEnum.HasConnect;
        connetTime = (float)GameClock();
        var s = socket;
        try
        {
            if (s is null) throw new SocketException((int)SocketError.NotSocket);
            result = s.ConnectAsync(this.address, port);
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
            SetReceive(true, s);
            try
            {
                s!.Send(Handshake);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                SetReceive(false);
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
    /// The receiver ends only the connection it was reading (<paramref name="from"/>), never one
    /// the scripts made since.
    /// </summary>
    private void Disconnect(Socket? from)
    {
        var s = socket;
        if (from is not null && !ReferenceEquals(from, s))
        {
            Close(from);
            return;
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
        SetReceive(false);
        Close(s);
        // One break per connection, whichever thread gets here first.
        if (Interlocked.CompareExchange(ref connectStatus, (int)ConnectStatusEnum.BreakConnect, (int)ConnectStatusEnum.HasConnect)
            != (int)ConnectStatusEnum.HasConnect) return;
        EngineLog("断开socket");
        TimerManager.GetInstance().AddTimerTask(new TimerTask(DisconnectReportMilliseconds, callLua_disconnected));
    }

    /// <summary>
    /// Lets the receiver read <paramref name="from"/>, or stops it; an idle receiver wakes at once
    /// when reading may start. The receiver reads only the socket handed over here, never one
    /// that is still being connected.
    /// </summary>
    private void SetReceive(bool value, Socket? from = null)
    {
        Volatile.Write(ref receiving, value ? from : null);
        isReceive = value;
        if (value) receiveWake.Set();
        else receiveWake.Reset();
    }

    private void callLua_disconnected() => connection.Call(ScriptConnection.OnDisconnected);

    /// <summary>Closes the socket without telling the scripts (the application quits); the receiver thread ends.</summary>
    public void Dispose()
    {
        disposed = true;
        receiveWake.Set();
        if (socket is not { } s) return;
        EngineLog("关闭socket");
        SetReceive(false);
        Close(s);
    }

    internal Thread? ReceiverThread => receiver;

    /// <summary>The connect under way, if any (for tests that wait for it).</summary>
    internal Task? PendingConnect => result;

    /// <summary>The dispatcher reports the break the socket marked.</summary>
    internal ScriptConnection Connection => connection;
}
