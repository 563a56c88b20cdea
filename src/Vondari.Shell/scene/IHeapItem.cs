namespace Vondari.Shell.Scene;

/// <summary>An element of a <see cref="Heap{T}"/>: it knows its slot and compares by priority (positive: higher).</summary>
public interface IHeapItem<in T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
