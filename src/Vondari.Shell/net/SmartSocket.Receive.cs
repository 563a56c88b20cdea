using System.Buffers.Binary;
using System.Net.Sockets;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    /// <summary>The longest one wait inside a read, so that a disconnect or a passed deadline is seen soon.</summary>
    private const int PollSliceMilliseconds = 50;

    // What the receiver has read from the socket and not yet taken: bytes start..end of buffer.
    // Reads take whatever has arrived (up to the buffer's size), so a burst of small packets
    // costs a few system calls, not several per packet.
    private byte[] buffer = new byte[BufferSize];
    private int start;
    private int end;
    private Socket? bufferedFrom;
    private int readPhase;
    private long packetsQueued;

    /// <summary>Packets the receiver has put in the queue since construction (for diagnostics and benchmarks).</summary>
    internal long PacketsQueued => Volatile.Read(ref packetsQueued);
    private readonly ManualResetEventSlim receiveWake = new(false);

    /// <summary>Which read the receiver is in, once its deadline is set: 0 none, 1 a length, 2 a command, 3 a body (for tests and diagnostics).</summary>
    internal int ReadPhase => Volatile.Read(ref readPhase);

    /// <summary>
    /// Reads exactly <paramref name="size"/> bytes within <paramref name="receiveTimeout"/> ms (the
    /// receiver thread's read); null when the read is abandoned because the connection was closed.
    /// </summary>
    public byte[]? Receive(int size, int receiveTimeout)
    {
        if (socket is not { } s || size < 0 || size > MaxFrameLength) return null;
        if (!Fill(s, size, receiveTimeout, 0)) return null;
        return Take(size);
    }

    /// <summary>Waits until <paramref name="size"/> bytes are buffered; false when the read is abandoned.</summary>
    private bool Fill(Socket s, int size, int receiveTimeout, int phase)
    {
        if (end - start >= size && ReferenceEquals(bufferedFrom, s)) return true;
        var deadline = TickCount() + receiveTimeout;
        if (phase != 0) Volatile.Write(ref readPhase, phase);
        if (!ReferenceEquals(bufferedFrom, s))
        {
            // a new connection starts from an empty buffer
            bufferedFrom = s;
            start = end = 0;
        }
        MakeRoom(size);
        while (end - start < size)
        {
            if (!isReceive || !ReferenceEquals(Volatile.Read(ref receiving), s)) return false;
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
                var n = s.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (n == 0) throw new ReceiveException("the server closed the connection");
                end += n;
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
        return true;
    }

    /// <summary>Room for <paramref name="size"/> bytes from <c>start</c>: the rest moved to the front, the buffer grown for a large packet.</summary>
    private void MakeRoom(int size)
    {
        if (start + size <= buffer.Length) return;
        var kept = end - start;
        if (size > buffer.Length)
        {
            var grown = new byte[size];
            buffer.AsSpan(start, kept).CopyTo(grown);
            buffer = grown;
        }
        else
        {
            buffer.AsSpan(start, kept).CopyTo(buffer);
        }
        start = 0;
        end = kept;
    }

    private byte[] Take(int size)
    {
        var taken = buffer.AsSpan(start, size).ToArray();
        Skip(size);
        return taken;
    }

    private void Skip(int size)
    {
        start += size;
        if (start == end) start = end = 0;
        // after a large packet, go back to the ordinary buffer
        if (start == 0 && end == 0 && buffer.Length > BufferSize) buffer = new byte[BufferSize];
    }

    /// <summary>The receiver thread: idles while no connection is up, reads packets while one is.</summary>
    private void ReceiveData()
    {
        while (!disposed)
        {
            var s = Volatile.Read(ref receiving);
            if (!isReceive || s is null)
            {
                receiveWake.Wait(20);
                continue;
            }
            try
            {
                if (!s.Connected || ConnectStatus != ConnectStatusEnum.HasConnect)
                {
                    Log.Debug($"socket未连接时尝试接收数据 {s.Connected} {ConnectStatus}");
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
                if (isReceive && ReferenceEquals(Volatile.Read(ref receiving), s)) Log.Debug($"接收socket数据时发生异常[{e.GetType().Name}]:{e.Message}");
                Disconnect(s);
            }
        }
    }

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
        if (!Fill(s, 4, LengthTimeout, 1)) return;
        var length = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start, 4));
        // Checked before anything is allocated for the body.
        if (length < 2 || length > (uint)MaxFrameLength)
            throw new ReceiveException($"frame length {length} is outside 2..{MaxFrameLength}");
        Skip(4);
        if (!Fill(s, 2, BodyTimeout, 2)) return;
        var cmd = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(start, 2));
        Skip(2);
        if (!Fill(s, (int)length - 2, BodyTimeout, 3)) return;
        var accepted = acceptedCommands[cmd];
        if (accepted == NoSchema)
        {
            Skip((int)length - 2);
            Log.Debug($"找不到协议号为{cmd}的数据规格描述，无法解析，丢弃该数据");
        }
        else if (accepted == NoHandler)
        {
            Skip((int)length - 2);
            Log.Debug($"协议号为{cmd}的数据未注册回调函数，直接丢弃该数据");
        }
        else
        {
            var body = Take((int)length - 2);
            if (Queue is not { } queue) return;
            queue.Enqueue(new ProtocolBytes(cmd, body));
            // one writer: a plain increment, published for readers on other threads
            Volatile.Write(ref packetsQueued, packetsQueued + 1);
        }
    }
}
