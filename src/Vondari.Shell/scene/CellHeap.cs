using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vondari.Shell.Scene;

/// <summary>
/// The finder's open set: <see cref="Heap{T}"/>'s rules exactly (the same slots, sifts and
/// comparisons: the lower F first, then the lower H), over cell indices. Each slot keeps a copy
/// of its cell's F and H, so sifting compares within the heap's own array; the cells' heap slots
/// are kept up to date as the items move. Cells enter and leave it only through the finder, which
/// sets their costs just before.
/// </summary>
internal sealed class CellHeap(int capacity)
{
    private readonly Entry[] items = new Entry[capacity];
    private int count;
    private CellSearch[] cells = [];

    public int Capacity => items.Length;

    public int Count => count;

    /// <summary>Empties the heap for a search over <paramref name="state"/>.</summary>
    public void Clear(SearchState state)
    {
        count = 0;
        cells = state.Cells;
    }

    public void Add(int cell)
    {
        if (count == items.Length) throw new InvalidOperationException($"the open set holds at most {items.Length} cells");
        ref var c = ref cells[cell];
        items[count] = new Entry(cell, c.G + c.H, c.H);
        c.HeapIndex = count;
        SortUp(count);
        count++;
    }

    public int RemoveFirst()
    {
        var first = items[0].Cell;
        count--;
        items[0] = items[count];
        cells[items[0].Cell].HeapIndex = 0;
        SortDown(0);
        return first;
    }

    /// <summary>Restores the order after the cell's cost fell.</summary>
    public void UpdateItem(int cell)
    {
        ref var c = ref cells[cell];
        var i = c.HeapIndex;
        items[i] = new Entry(cell, c.G + c.H, c.H);
        SortUp(i);
    }

    /// <summary>Positive when <paramref name="a"/> comes first, as <see cref="PathNode.CompareTo"/>.</summary>
    private static int Compare(in Entry a, in Entry b)
    {
        if (a.F != b.F) return a.F < b.F ? 1 : -1;
        return a.H == b.H ? 0 : a.H < b.H ? 1 : -1;
    }

    /// <summary>Moves the item at slot <paramref name="i"/> up past every parent it comes before (the swaps of the heap's rules).</summary>
    private void SortUp(int i)
    {
        ref var slots = ref MemoryMarshal.GetArrayDataReference(items);
        var item = Unsafe.Add(ref slots, i);
        // Slot 0 has no parent: there the item meets itself and stops.
        while (i > 0)
        {
            var parentIndex = (i - 1) / 2;
            ref var parent = ref Unsafe.Add(ref slots, parentIndex);
            if (Compare(item, parent) <= 0) break;
            Place(ref slots, parent, i);
            i = parentIndex;
        }
        Place(ref slots, item, i);
    }

    /// <summary>Moves the item at slot <paramref name="i"/> down below every child that comes strictly before it.</summary>
    private void SortDown(int i)
    {
        ref var slots = ref MemoryMarshal.GetArrayDataReference(items);
        var item = Unsafe.Add(ref slots, i);
        while (true)
        {
            var left = i * 2 + 1;
            if (left >= count) break;
            var right = left + 1;
            var swapIndex = right < count && Compare(Unsafe.Add(ref slots, left), Unsafe.Add(ref slots, right)) < 0 ? right : left;
            ref var child = ref Unsafe.Add(ref slots, swapIndex);
            if (Compare(item, child) >= 0) break;
            Place(ref slots, child, i);
            i = swapIndex;
        }
        Place(ref slots, item, i);
    }

    // Slots below the count and cells of the searched map only: unchecked.
    private void Place(ref Entry slots, in Entry entry, int slot)
    {
        Unsafe.Add(ref slots, slot) = entry;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cells), entry.Cell).HeapIndex = slot;
    }

    private readonly record struct Entry(int Cell, int F, int H);
}
