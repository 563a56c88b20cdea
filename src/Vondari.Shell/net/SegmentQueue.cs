using System.Runtime.CompilerServices;

namespace Vondari.Shell.Net;

/// <summary>
/// The unbounded hand-over queue between exactly one producer thread and one consumer thread,
/// without locks: values go into segments of 100 slots; the producer links a new segment when
/// its segment is full, and the consumer drops a segment once it has taken every slot of it.
/// </summary>
public sealed class SegmentQueue<T>
{
    private SegmentNode<T> enNode;
    private SegmentNode<T> deNode;

    public SegmentQueue()
    {
        enNode = new SegmentNode<T>();
        deNode = enNode;
    }

    /// <summary>Producer side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(T value)
    {
        var node = enNode;
        if (node.IsFull()) node = Grow();
        node.Enqueue(value);
    }

    /// <summary>Links a new segment behind the full one (kept out of the inlined path).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SegmentNode<T> Grow()
    {
        var node = new SegmentNode<T>();
        enNode.Next = node;
        enNode = node;
        return node;
    }

    /// <summary>Consumer side: the oldest value, or false when the queue is empty.</summary>
    public bool TryDequeue(out T value)
    {
        if (deNode.IsDeAll() && deNode.Next is { } next)
        {
            deNode.Clear();
            deNode = next;
        }
        return deNode.TryDequeue(out value);
    }

    /// <summary>Consumer side: the oldest value, or the default (null) when the queue is empty.</summary>
    public T? Dequeue() => TryDequeue(out var value) ? value : default;

    /// <summary>Consumer side.</summary>
    public bool IsEmpty()
    {
        if (deNode.IsDeAll() && deNode.Next is not null)
            return false;
        return deNode.IsEmpty();
    }
}
