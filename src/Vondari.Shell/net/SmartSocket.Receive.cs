using System.Buffers.Binary;
using System.Net.Sockets;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    /// <summary>The longest one wait inside a read, so that a disconnect or a passed deadline is seen soon.</summary>
    private const int PollSliceMilliseconds = 50;

    /// <summary>
    /// Reads exactly <paramref name="size"/> bytes within <paramref name="receiveTimeout"/> ms;
    /// null when the read is abandoned (the connection was closed from the main thread).
    /// </summary>
    public byte[]? Receive(int size, int receiveTimeout) => socket is { } s ? Receive(s, size, receiveTimeout) : null;

    private byte[]? Receive(Socket s, int size, int receiveTimeout, int phase = 0)
    {
        var deadline = TickCount() + receiveTimeout;
        if (phase != 0) Volatile.Write(ref readPhase, phase);
        var buffer = new byte[size];
        var got = 0;
        while (got < size)
        {
            if (!isReceive || !ReferenceEquals(socket, s)) return null;
            var left = deadline - TickCount();
            if (left < 0)
            {
                Log.Debug("接收数据超时");
                throw new ReceiveException();
            }
            try
            {
                // Each wait is bounded by what is left of the deadline.
                if (!s.Poll((int)Math.Min(left, PollSliceMilliseconds) * 1000, SelectMode.SelectRead)) continue;
                var n = s.Receive(buffer, got, size - got, SocketFlags.None);
                if (n == 0) throw new ReceiveException("the server closed the connection");
                got += n;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.IOPending or SocketError.NoBufferSpaceAvailable)
            {
                Thread.Sleep(30);
            }
            catch (SocketException e)
            {
                Log.Debug("接收数据时发生异常: " + e);
                throw new ReceiveException(e.Message);
            }
        }
        return buffer;
    }

    /// <summary>The receiver thread: idles while no connection is up, reads packets while one is.</summary>
    private void ReceiveData()
    {
        while (!disposed)
        {
            if (!isReceive)
            {
                Thread.Sleep(20);
                continue;
            }
            var s = socket;
            try
            {
                if (s is null || !s.Connected || ConnectStatus != ConnectStatusEnum.HasConnect)
                {
                    Log.Debug($"socket未连接时尝试接收数据 {s?.Connected ?? false} {ConnectStatus}");
                    Disconnect(s);
                    continue;
                }
                ReceivePacket(s);
            }
            catch when (disposed)
            {
                // closed for good (the application quits): nothing to report
            }
            catch (ReceiveException e)
            {
                Log.Debug("ReceiveException 接收socket数据时发生异常 " + e.Message);
                Disconnect(s);
            }
            catch (SocketException e) when (e.SocketErrorCode != SocketError.NotSocket)
            {
                Log.Debug($"接收socket数据时发生异常[{(int)e.SocketErrorCode}]:{e.Message}");
                Disconnect(s);
            }
            catch (Exception e)
            {
                // A socket closed under the read, or anything else: the connection ends, the thread goes on.
                if (isReceive && ReferenceEquals(socket, s)) Log.Debug($"接收socket数据时发生异常[{e.GetType().Name}]:{e.Message}");
                Disconnect(s);
            }
        }
    }

    /// <summary>Which read the receiver is in, once its deadline is set: 0 none, 1 a length, 2 a command, 3 a body (for tests and diagnostics).</summary>
    internal int ReadPhase => Volatile.Read(ref readPhase);

    private int readPhase;

    private void ReceivePacket(Socket s)
    {
        try
        {
            ReceiveFrame(s);
        }
        finally
        {
            Volatile.Write(ref readPhase, 0);
        }
    }

    private void ReceiveFrame(Socket s)
    {
        if (Receive(s, 4, LengthTimeout, 1) is not { } header) return;
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
        // Checked before anything is allocated for the body.
        if (length < 2 || length > (uint)MaxFrameLength)
            throw new ReceiveException($"frame length {length} is outside 2..{MaxFrameLength}");
        if (Receive(s, 2, BodyTimeout, 2) is not { } command) return;
        if (Receive(s, (int)length - 2, BodyTimeout, 3) is not { } body) return;
        var cmd = BinaryPrimitives.ReadUInt16LittleEndian(command);
        if (!recvMatedata.ContainsKey(cmd))
            Log.Debug($"找不到协议号为{cmd}的数据规格描述，无法解析，丢弃该数据");
        else if (!HasHandler(cmd))
            Log.Debug($"协议号为{cmd}的数据未注册回调函数，直接丢弃该数据");
        else if (Queue is { } queue)
            queue.Enqueue(new ProtocolBytes(cmd, body));
    }
}
