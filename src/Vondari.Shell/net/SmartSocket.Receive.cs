using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

public sealed partial class SmartSocket
{
    /// <summary>The longest one wait inside a read, so that a disconnect or a passed deadline is seen soon.</summary>
    private const int PollSliceMilliseconds = 50;

    /// <summary>The receiver's own read buffer: one read takes up to this many bytes that have arrived.</summary>
    private const int ReadBufferSize = 64 * 1024;

    /// <summary>A shared buffer with less room than this after its data is left for a fresh one.</summary>
    private const int MinReadRoom = 8 * 1024;

    // What the receiver has read from the connection bufferedFrom and not yet taken: bytes
    // start..end of buffer. Reads take whatever has arrived, and every whole frame in it is carved
    // out before the next read, so a burst of small packets costs a few system calls.
    //
    // Once a queued packet points into the buffer (bufferShared), no byte of it is written again
    // while it is the receiver's: reads go on after its end or into another buffer. A buffer
    // left this way comes back for reuse only through the dispatcher (spareBuffers), once it has
    // taken every packet in it, so a packet still queued, from this connection or an earlier
    // one, keeps its bytes. A new connection always starts from an empty buffer.
    private byte[] buffer = new byte[ReadBufferSize];
    private int start;
    private int end;
    private bool bufferShared;
    private Link? bufferedFrom;
    private int readPhase;
    private long queuedByReceiver;
    private PaddedCount packetsQueued;
    private long queuedMark = long.MaxValue;
    private readonly ManualResetEventSlim receiveWake = new(false);

    // Read buffers the dispatcher has finished with: the main thread puts, the receiver takes.
    // Reusing them keeps the receiver on memory it has touched before.
    private readonly SegmentQueue<byte[]> spareBuffers = new();
    private int spareCount;

    /// <summary>Read buffers kept for reuse at most; more are left to the collector.</summary>
    private const int MaxSpareBuffers = 64;

    /// <summary>
    /// The dispatcher has taken every packet in <paramref name="frames"/>, a read buffer the
    /// receiver has left (main thread).
    /// </summary>
    internal void ReturnReadBuffer(byte[] frames)
    {
        if (frames.Length != ReadBufferSize || Volatile.Read(ref spareCount) >= MaxSpareBuffers) return;
        Interlocked.Increment(ref spareCount);
        spareBuffers.Enqueue(frames);
    }

    /// <summary>
    /// A count on a cache line of its own, so that a thread watching it does not slow the
    /// receiver's writes to the fields beside it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct PaddedCount
    {
        [FieldOffset(64)] public long Value;
    }

    /// <summary>Packets the receiver has put in the queue since construction, published once per read (for diagnostics and benchmarks).</summary>
    internal long PacketsQueued => Volatile.Read(ref packetsQueued.Value);

    /// <summary>Set once <see cref="PacketsQueued"/> reaches <see cref="QueuedMark"/> (for benchmarks that wait without spinning).</summary>
    internal ManualResetEventSlim QueuedReached { get; } = new(false);

    internal long QueuedMark
    {
        get => Volatile.Read(ref queuedMark);
        set => Volatile.Write(ref queuedMark, value);
    }

    /// <summary>Which read the receiver is in, once its deadline is set: 0 none, 1 a length, 2 a command, 3 a body (for tests and diagnostics).</summary>
    internal int ReadPhase => Volatile.Read(ref readPhase);

    /// <summary>
    /// Reads exactly <paramref name="size"/> bytes within <paramref name="receiveTimeout"/> ms (the
    /// receiver thread's read); null when the read is abandoned because the connection was closed.
    /// </summary>
    public byte[]? Receive(int size, int receiveTimeout)
    {
        if (Volatile.Read(ref reading) is not { } link || size < 0 || size > MaxFrameLength) return null;
        if (!Fill(link, size, receiveTimeout, 0)) return null;
        var taken = buffer.AsSpan(start, size).ToArray();
        Consume(size);
        return taken;
    }

    /// <summary>Waits until <paramref name="size"/> bytes are buffered; false when the read is abandoned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Fill(Link link, int size, int receiveTimeout, int phase)
    {
        if (!ReferenceEquals(bufferedFrom, link))
        {
            // a new connection starts from an empty buffer
            bufferedFrom = link;
            start = end = 0;
            if (bufferShared) Renew(0);
        }
        if (end - start >= size) return true;
        var deadline = TickCount() + receiveTimeout;
        if (phase != 0) Volatile.Write(ref readPhase, phase);
        MakeRoom(size);
        var s = link.Socket;
        while (end - start < size)
        {
            if (!ReferenceEquals(Volatile.Read(ref reading), link)) return false;
            var left = deadline - TickCount();
            if (left < 0)
            {
                Log.Debug("接收数据超时");
                throw new ReceiveException();
            }
            try
            {
                // Each wait is bounded by what is left of the deadline; bytes already there need none.
                if (s.Available == 0 && !s.Poll((int)Math.Min(left, PollSliceMilliseconds) * 1000, SelectMode.SelectRead)) continue;
                var n = s.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (n == 0) throw new ReceiveException("the server closed the connection");
                end += n;
                // Whatever else has arrived already is read too, so that one carve takes it all.
                while (buffer.Length - end >= MinReadRoom && s.Available > 0)
                {
                    n = s.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                    if (n == 0) break;
                    end += n;
                }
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

    /// <summary>Room for <paramref name="size"/> bytes from <c>start</c>, and room to read into.</summary>
    private void MakeRoom(int size)
    {
        if (bufferShared)
        {
            // queued packets point into this buffer: what is left moves to a fresh one
            if (start + size <= buffer.Length && buffer.Length - end >= MinReadRoom) return;
            Renew(size);
            return;
        }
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

    /// <summary>Moves the bytes not yet taken to the front of a fresh buffer with room for <paramref name="size"/> bytes.</summary>
    private void Renew(int size)
    {
        var kept = end - start;
        byte[] fresh;
        if (size <= ReadBufferSize && spareBuffers.TryDequeue(out var spare))
        {
            Interlocked.Decrement(ref spareCount);
            fresh = spare;
        }
        else
        {
            fresh = new byte[Math.Max(size, ReadBufferSize)];
        }
        buffer.AsSpan(start, kept).CopyTo(fresh);
        buffer = fresh;
        bufferShared = false;
        start = 0;
        end = kept;
    }

    /// <summary>Takes <paramref name="size"/> bytes; an emptied buffer starts again from its front, unless packets point into it.</summary>
    private void Consume(int size)
    {
        start += size;
        if (start != end || bufferShared) return;
        start = end = 0;
        // after a large packet, go back to the ordinary buffer
        if (buffer.Length > ReadBufferSize) buffer = new byte[ReadBufferSize];
    }

    /// <summary>The receiver thread: idles while no connection is up, reads packets while one is.</summary>
    private void ReceiveData()
    {
        while (!disposed)
        {
            var link = Volatile.Read(ref reading);
            if (link is null)
            {
                // Reset, then look again: a connection handed over in between sets the event anew.
                receiveWake.Reset();
                if (Volatile.Read(ref reading) is null && !disposed) receiveWake.Wait(20);
                continue;
            }
            try
            {
                if (!link.Socket.Connected || !IsUp(link))
                {
                    Log.Debug($"socket未连接时尝试接收数据 {link.Socket.Connected} {ConnectStatus}");
                    Disconnect(link);
                    continue;
                }
                ReceivePacket(link);
            }
            catch when (disposed)
            {
                // closed for good (the application quits): nothing to report
            }
            catch (ReceiveException e)
            {
                Log.Debug("ReceiveException 接收socket数据时发生异常 " + e.Message);
                Disconnect(link);
            }
            catch (SocketException e) when (e.SocketErrorCode != SocketError.NotSocket)
            {
                Log.Debug($"接收socket数据时发生异常[{(int)e.SocketErrorCode}]:{e.Message}");
                Disconnect(link);
            }
            catch (Exception e)
            {
                // A socket closed under the read, or anything else: the connection ends, the thread goes on.
                if (ReferenceEquals(Volatile.Read(ref reading), link)) Log.Debug($"接收socket数据时发生异常[{e.GetType().Name}]:{e.Message}");
                Disconnect(link);
            }
        }
    }

    /// <summary>
    /// Queues every whole frame already read, then waits for the one not yet complete: its
    /// length, its command, its body, each read with its own deadline. The next round carves it
    /// with whatever came along.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReceivePacket(Link link)
    {
        try
        {
            if (ReferenceEquals(bufferedFrom, link)) CarveFrames(link);
            if (!Fill(link, 4, LengthTimeout, 1)) return;
            var length = CheckedLength(buffer, start);
            if (!Fill(link, 6, BodyTimeout, 2)) return;
            Fill(link, 4 + length, BodyTimeout, 3);
        }
        finally
        {
            Volatile.Write(ref readPhase, 0);
        }
    }

    /// <summary>The frame length at <paramref name="at"/>, refused (before anything is allocated for the body) below 2 or above the cap.</summary>
    private int CheckedLength(byte[] data, int at)
    {
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at, 4));
        if (length < 2 || length > (uint)MaxFrameLength) ThrowBadLength(length);
        return (int)length;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowBadLength(uint length) =>
        throw new ReceiveException($"frame length {length} is outside 2..{MaxFrameLength}");

    /// <summary>
    /// Takes every whole frame in the buffer: each accepted one goes to the queue in place, the
    /// others are dropped with their message. The packet count is published once, at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CarveFrames(Link link)
    {
        var data = buffer;
        var at = start;
        var stop = end;
        var accepted = acceptedCommands;
        var queue = Queue;
        var queued = queuedByReceiver;
        var shared = false;
        var cap = (uint)MaxFrameLength;
        // 0 <= at and stop <= data.Length hold throughout, so the header reads need no bounds checks.
        ref var bytes = ref MemoryMarshal.GetArrayDataReference(data);
        try
        {
            while (stop - at >= 6)
            {
                var length = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref bytes, at));
                if (!BitConverter.IsLittleEndian) length = BinaryPrimitives.ReverseEndianness(length);
                if (length < 2 || length > cap) ThrowBadLength(length);
                if ((uint)(stop - at - 4) < length) break;
                // a disconnect stops the packets still buffered, as it stops a read
                if (!ReferenceEquals(Volatile.Read(ref reading), link)) break;
                int cmd = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref bytes, at + 4));
                if (!BitConverter.IsLittleEndian) cmd = BinaryPrimitives.ReverseEndianness((ushort)cmd);
                var bodyAt = at + 6;
                at += 4 + (int)length;
                var fate = accepted[cmd];
                if (fate == Queued)
                {
                    if (queue is null) continue;
                    queue.Enqueue(new ProtocolBytes(data, bodyAt, cmd));
                    shared = true;
                    queued++;
                }
                else if (fate == NoSchema)
                {
                    Log.Debug($"找不到协议号为{cmd}的数据规格描述，无法解析，丢弃该数据");
                }
                else
                {
                    Log.Debug($"协议号为{cmd}的数据未注册回调函数，直接丢弃该数据");
                }
            }
        }
        finally
        {
            if (shared) bufferShared = true;
            Consume(at - start);
            queuedByReceiver = queued;
            Volatile.Write(ref packetsQueued.Value, queued);
            if (queued >= QueuedMark) QueuedReached.Set();
        }
    }
}
