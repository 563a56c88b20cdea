namespace Vondari.Shell.Net;

/// <summary>
/// One segment of a <see cref="SegmentQueue{T}"/>: a fixed array of slots that the producer fills
/// from the front and the consumer empties from the front. The producer owns <c>tail</c>, the
/// consumer owns <c>head</c>; <c>tail</c> is published with release semantics after the slot is
/// stored and read with acquire semantics before the slot is taken.
/// </summary>
public sealed class SegmentNode<T>
{
    public const int size = 100;

    private T[] list = new T[size];
    private int head;
    private int tail;
    private SegmentNode<T>? next;

    /// <summary>The following segment; set once by the producer, read by the consumer.</summary>
    public SegmentNode<T>? Next
    {
        get => Volatile.Read(ref next);
        set => Volatile.Write(ref next, value);
    }

    /// <summary>Producer side.</summary>
    public bool IsFull() => tail >= size;

    /// <summary>Consumer side.</summary>
    public bool IsEmpty() => head == Volatile.Read(ref tail);

    /// <summary>Consumer side: every slot was filled and taken.</summary>
    public bool IsDeAll() => head >= size && IsEmpty();

    /// <summary>Producer side; the caller makes sure the segment is not full.</summary>
    public bool Enqueue(T value)
    {
        list[tail] = value;
        Volatile.Write(ref tail, tail + 1);
        return true;
    }

    /// <summary>Consumer side: the oldest value, or false when nothing is waiting.</summary>
    public bool TryDequeue(out T value)
    {
        if (IsEmpty())
        {
            value = default!;
            return false;
        }
        value = list[head];
        list[head] = default!;
        head++;
        return true;
    }

    /// <summary>The oldest value, or the default (null) when nothing is waiting.</summary>
    public T? Dequeue() => TryDequeue(out var value) ? value : default;

    /// <summary>Drops the slots of a finished segment.</summary>
    public void Clear() => list = [];
}
