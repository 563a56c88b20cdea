using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vondari.Shell.Scene;

/// <summary>
/// The finder's open set: <see cref="Heap{T}"/>'s rules exactly (the same slots, sifts and
/// comparisons: the lower F first, then the lower H), over cell indices. Each slot keeps its
/// cell's F and H as one key, so ordering two slots is one comparison, and the cell's column, so
/// the finder needs no division to place a cell it takes. The cells' heap slots are kept up to
/// date as the items move. Cells enter and leave it only through the finder.
/// </summary>
internal sealed class CellHeap
{
    /// <summary>The key of the slot after the last item: no item's key is lower, so a missing right child is never taken.</summary>
    private const ulong AfterLast = ulong.MaxValue;

    private readonly Slot[] slots;
    private int count;
    private CellSearch[] cells = [];
    private int[] heapIndexes = [];

    public CellHeap(int capacity)
    {
        Capacity = capacity;
        slots = new Slot[capacity + 1];
        slots[0].Key = AfterLast;
    }

    public int Capacity { get; }

    public int Count => count;

    /// <summary>
    /// The order of F, then H, as one number: the lower key comes first and equal keys are equal.
    /// Flipping the sign bits turns signed order into unsigned order, so any values compare as numbers.
    /// </summary>
    public static ulong KeyOf(int f, int h) => ((ulong)(uint)(f ^ int.MinValue) << 32) | (uint)(h ^ int.MinValue);

    /// <summary>Empties the heap for a search over <paramref name="state"/>.</summary>
    public void Clear(SearchState state)
    {
        count = 0;
        slots[0].Key = AfterLast;
        cells = state.Cells;
        heapIndexes = state.HeapIndexes;
    }

    /// <summary>Adds a cell at the priority of its G and H.</summary>
    public void Add(int cell)
    {
        ref var c = ref cells[cell];
        Add(cell, 0, KeyOf(c.G + c.H, c.H));
    }

    /// <summary>Adds cell <paramref name="cell"/> of column <paramref name="x"/> at priority <paramref name="key"/> (<see cref="KeyOf"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Add(int cell, int x, ulong key)
    {
        if (count == Capacity) ThrowFull();
        var i = count++;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), count).Key = AfterLast;
        SortUp(key, cell, x, i);
    }

    public int RemoveFirst() => RemoveFirst(out _);

    /// <summary>Takes the first cell; <paramref name="x"/> is its column.</summary>
    public int RemoveFirst(out int x)
    {
        ref var s = ref MemoryMarshal.GetArrayDataReference(slots);
        var first = s.Cell;
        x = s.X;
        count--;
        ref var last = ref Unsafe.Add(ref s, count);
        var (key, cell, column) = (last.Key, last.Cell, last.X);
        last.Key = AfterLast;
        // The popped cell keeps slot 0, as the last item itself does when it is the only one.
        if (count > 0) SortDown(key, cell, column);
        return first;
    }

    /// <summary>Restores the order after the cell's cost fell.</summary>
    public void UpdateItem(int cell)
    {
        ref var c = ref cells[cell];
        UpdateItem(cell, KeyOf(c.G + c.H, c.H));
    }

    /// <summary>Moves the cell up after its priority rose to <paramref name="key"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void UpdateItem(int cell, ulong key)
    {
        var i = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heapIndexes), cell);
        SortUp(key, cell, Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), i).X, i);
    }

    /// <summary>Puts the item (key, cell, column) at slot <paramref name="i"/> and moves it up past every parent it comes strictly before.</summary>
    private void SortUp(ulong key, int cell, int x, int i)
    {
        ref var s = ref MemoryMarshal.GetArrayDataReference(slots);
        ref var at = ref MemoryMarshal.GetArrayDataReference(heapIndexes);
        while (i > 0)
        {
            var parentIndex = (i - 1) >> 1;
            ref var parent = ref Unsafe.Add(ref s, parentIndex);
            if (key >= parent.Key) break;
            Unsafe.Add(ref s, i) = parent;
            Unsafe.Add(ref at, parent.Cell) = i;
            i = parentIndex;
        }
        ref var slot = ref Unsafe.Add(ref s, i);
        slot.Key = key;
        slot.Cell = cell;
        slot.X = x;
        Unsafe.Add(ref at, cell) = i;
    }

    /// <summary>
    /// Puts the item (key, cell, column) at slot 0 and moves it down below every child that comes
    /// strictly before it, taking the right child only when it comes strictly before the left. The
    /// children met on the way form a chain that never comes before its parent, so the item's place
    /// is found from the bottom: follow the chain down to its end without comparing the item, climb
    /// back to the lowest child that comes strictly before the item, and shift that part of the
    /// chain up. The slots end as the step-by-step swaps leave them, with fewer unforeseeable branches.
    /// </summary>
    private void SortDown(ulong key, int cell, int x)
    {
        ref var s = ref MemoryMarshal.GetArrayDataReference(slots);
        ref var at = ref MemoryMarshal.GetArrayDataReference(heapIndexes);
        var n = count;
        var i = 0;
        while (true)
        {
            var left = 2 * i + 1;
            if (left >= n) break;
            // The slot after the last item holds the highest key, so this reads no missing child.
            var rightFirst = Unsafe.Add(ref s, left + 1).Key < Unsafe.Add(ref s, left).Key;
            i = left + Unsafe.As<bool, byte>(ref rightFirst);
        }
        while (i > 0 && Unsafe.Add(ref s, i).Key >= key) i = (i - 1) >> 1;
        // The carried item stays in registers: a slot copied whole through memory stalls the next read.
        while (true)
        {
            ref var slot = ref Unsafe.Add(ref s, i);
            var (movedKey, movedCell, movedX) = (slot.Key, slot.Cell, slot.X);
            slot.Key = key;
            slot.Cell = cell;
            slot.X = x;
            Unsafe.Add(ref at, cell) = i;
            if (i == 0) break;
            (key, cell, x) = (movedKey, movedCell, movedX);
            i = (i - 1) >> 1;
        }
    }

    private void ThrowFull() => throw new InvalidOperationException($"the open set holds at most {Capacity} cells");

    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public ulong Key;
        public int Cell;
        public int X;
    }
}
