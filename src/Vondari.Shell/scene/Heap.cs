namespace Vondari.Shell.Scene;

/// <summary>
/// A binary heap in an array, the highest priority at slot 0, with membership by the item's own
/// slot number. Clearing empties exactly the slots used since the last clear, so a reused heap
/// answers <see cref="Contains"/> as a fresh one would.
/// </summary>
public sealed class Heap<T> where T : class, IHeapItem<T>
{
    private readonly int max;
    private readonly T?[] items;
    private int currentItemCount;
    private int used;

    public Heap(int maxHeapSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeapSize);
        max = maxHeapSize;
        items = new T?[maxHeapSize];
    }

    public int Count => currentItemCount;

    public int Capacity => max;

    public void Add(T item)
    {
        if (currentItemCount == max) throw new InvalidOperationException($"the heap holds at most {max} items");
        item.HeapIndex = currentItemCount;
        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
        if (currentItemCount > used) used = currentItemCount;
    }

    public T RemoveFirst()
    {
        if (currentItemCount == 0) throw new InvalidOperationException("the heap is empty");
        var first = items[0]!;
        currentItemCount--;
        var last = items[currentItemCount]!;
        items[0] = last;
        last.HeapIndex = 0;
        SortDown(last);
        return first;
    }

    /// <summary>Restores the order after the item's priority rose.</summary>
    public void UpdateItem(T item) => SortUp(item);

    public bool Contains(T item)
    {
        var i = item.HeapIndex;
        return (uint)i < (uint)max && ReferenceEquals(items[i], item);
    }

    public void Clear()
    {
        Array.Clear(items, 0, used);
        used = 0;
        currentItemCount = 0;
    }

    private void SortUp(T item)
    {
        var parentIndex = (item.HeapIndex - 1) / 2;
        while (true)
        {
            var parent = items[parentIndex]!;
            if (item.CompareTo(parent) > 0) Swap(item, parent);
            else break;
            parentIndex = (item.HeapIndex - 1) / 2;
        }
    }

    private void SortDown(T item)
    {
        while (true)
        {
            var left = item.HeapIndex * 2 + 1;
            var right = item.HeapIndex * 2 + 2;
            if (left >= currentItemCount) return;
            var swapIndex = left;
            if (right < currentItemCount && items[left]!.CompareTo(items[right]!) < 0) swapIndex = right;
            if (item.CompareTo(items[swapIndex]!) < 0) Swap(item, items[swapIndex]!);
            else return;
        }
    }

    private void Swap(T a, T b)
    {
        items[a.HeapIndex] = b;
        items[b.HeapIndex] = a;
        (a.HeapIndex, b.HeapIndex) = (b.HeapIndex, a.HeapIndex);
    }
}
