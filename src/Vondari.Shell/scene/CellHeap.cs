namespace Vondari.Shell.Scene;

/// <summary>
/// The finder's open set: <see cref="Heap{T}"/>'s rules exactly (the same slots, sifts and
/// comparisons: the lower F first, then the lower H), kept as cell indices over the map's search
/// arrays, so a search compares and moves integers. Clearing empties exactly the slots used.
/// </summary>
internal sealed class CellHeap
{
    private readonly int[] items;
    private int count;
    private int used;
    private CellSearch[] cells = [];

    public CellHeap(int capacity)
    {
        items = new int[capacity];
        Array.Fill(items, -1);
    }

    public int Capacity => items.Length;

    public int Count => count;

    /// <summary>Empties the heap for a search over <paramref name="state"/>.</summary>
    public void Clear(SearchState state)
    {
        Array.Fill(items, -1, 0, used);
        used = 0;
        count = 0;
        cells = state.Cells;
    }

    public void Add(int item)
    {
        if (count == items.Length) throw new InvalidOperationException($"the open set holds at most {items.Length} cells");
        cells[item].HeapIndex = count;
        items[count] = item;
        SortUp(item);
        count++;
        if (count > used) used = count;
    }

    public int RemoveFirst()
    {
        var first = items[0];
        count--;
        var last = items[count];
        items[0] = last;
        cells[last].HeapIndex = 0;
        SortDown(last);
        return first;
    }

    public void UpdateItem(int item) => SortUp(item);

    public bool Contains(int item)
    {
        var i = cells[item].HeapIndex;
        return (uint)i < (uint)items.Length && items[i] == item;
    }

    /// <summary>Positive when <paramref name="a"/> comes first, as <see cref="PathNode.CompareTo"/>.</summary>
    private int Compare(int a, int b)
    {
        ref var ca = ref cells[a];
        ref var cb = ref cells[b];
        int fa = ca.G + ca.H, fb = cb.G + cb.H;
        if (fa != fb) return fa < fb ? 1 : -1;
        int ha = ca.H, hb = cb.H;
        return ha == hb ? 0 : ha < hb ? 1 : -1;
    }

    private void SortUp(int item)
    {
        var parentIndex = (cells[item].HeapIndex - 1) / 2;
        while (true)
        {
            var parent = items[parentIndex];
            if (Compare(item, parent) > 0) Swap(item, parent);
            else break;
            parentIndex = (cells[item].HeapIndex - 1) / 2;
        }
    }

    private void SortDown(int item)
    {
        while (true)
        {
            var left = cells[item].HeapIndex * 2 + 1;
            var right = left + 1;
            if (left >= count) return;
            var swapIndex = left;
            if (right < count && Compare(items[left], items[right]) < 0) swapIndex = right;
            if (Compare(item, items[swapIndex]) < 0) Swap(item, items[swapIndex]);
            else return;
        }
    }

    private void Swap(int a, int b)
    {
        ref var ca = ref cells[a];
        ref var cb = ref cells[b];
        int sa = ca.HeapIndex, sb = cb.HeapIndex;
        items[sa] = b;
        items[sb] = a;
        ca.HeapIndex = sb;
        cb.HeapIndex = sa;
    }
}
