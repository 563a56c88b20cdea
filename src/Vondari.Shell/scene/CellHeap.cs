using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vondari.Shell.Scene;

/// <summary>
/// The finder's open set: <see cref="Heap{T}"/>'s rules exactly (the same slots, sifts and
/// comparisons: the lower F first, then the lower H), over cell indices. Each slot keeps its
/// cell's F and H as one key, so ordering two slots is one comparison, and, in a second array,
/// the cell with its column, so the finder needs no division to place a cell it takes. The keys
/// alone are what a removal's descent reads: eight to a cache line, two children side by side and
/// four grandchildren in one line. The cells' heap slots are kept up to date as the items move.
/// Cells enter and leave it only through the finder.
/// </summary>
internal sealed class CellHeap
{
    /// <summary>The key of the slot after the last item: no item's key is lower, so a missing right child is never taken.</summary>
    private const ulong AfterLast = ulong.MaxValue;

    /// <summary>Slot k's key is at keys[keyBase + k]; the array never moves, and slot 0 is 8 bytes past a 64-byte line.</summary>
    private readonly ulong[] keys;
    private readonly int keyBase;

    /// <summary>Slot k's cell (low half) and its column (high half).</summary>
    private readonly ulong[] items;

    private int count;
    private CellSearch[] cells = [];
    private int[] heapIndexes = [];

    public CellHeap(int capacity)
    {
        Capacity = capacity;
        // Pinned, so the alignment worked out here holds for the array's life.
        keys = GC.AllocateArray<ulong>(capacity + 1 + 8, pinned: true);
        keyBase = KeyBase(keys);
        items = new ulong[capacity + 1];
        Keys = AfterLast;
    }

    public int Capacity { get; }

    public int Count => count;

    /// <summary>The cell in slot 0: the first one while the heap holds any.</summary>
    public int First => (int)MemoryMarshal.GetArrayDataReference(items);

    /// <summary>
    /// The order of F, then H, as one number: the lower key comes first and equal keys are equal.
    /// Flipping the sign bits turns signed order into unsigned order, so any values compare as numbers.
    /// </summary>
    public static ulong KeyOf(int f, int h) => ((ulong)(uint)(f ^ int.MinValue) << 32) | (uint)(h ^ int.MinValue);

    /// <summary>Empties the heap for a search over <paramref name="state"/>.</summary>
    public void Clear(SearchState state)
    {
        count = 0;
        Keys = AfterLast;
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
        Unsafe.Add(ref Keys, count) = AfterLast;
        SortUp(key, Item(cell, x), i);
    }

    public int RemoveFirst() => RemoveFirst(out _);

    /// <summary>Takes the first cell; <paramref name="x"/> is its column.</summary>
    public int RemoveFirst(out int x)
    {
        ref var k = ref Keys;
        ref var s = ref MemoryMarshal.GetArrayDataReference(items);
        var first = s;
        x = (int)(first >> 32);
        count--;
        var key = Unsafe.Add(ref k, count);
        var item = Unsafe.Add(ref s, count);
        Unsafe.Add(ref k, count) = AfterLast;
        // The popped cell keeps slot 0, as the last item itself does when it is the only one.
        if (count > 0) SortDown(key, item);
        return (int)first;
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
        SortUp(key, Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), i), i);
    }

    private ref ulong Keys => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(keys), keyBase);

    private static ulong Item(int cell, int x) => (uint)cell | ((ulong)(uint)x << 32);

    /// <summary>The index of slot 0 in <paramref name="pinned"/>: the first one 8 bytes past a 64-byte boundary.</summary>
    private static unsafe int KeyBase(ulong[] pinned)
    {
        var address = (nuint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        return (int)((72 - (address & 63)) & 63) / sizeof(ulong);
    }

    /// <summary>Puts the item (key, cell and column) at slot <paramref name="i"/> and moves it up past every parent it comes strictly before.</summary>
    private void SortUp(ulong key, ulong item, int i)
    {
        ref var k = ref Keys;
        ref var s = ref MemoryMarshal.GetArrayDataReference(items);
        ref var at = ref MemoryMarshal.GetArrayDataReference(heapIndexes);
        while (i > 0)
        {
            var parentIndex = (i - 1) >> 1;
            var parentKey = Unsafe.Add(ref k, parentIndex);
            if (key >= parentKey) break;
            var parent = Unsafe.Add(ref s, parentIndex);
            Unsafe.Add(ref k, i) = parentKey;
            Unsafe.Add(ref s, i) = parent;
            Unsafe.Add(ref at, (int)parent) = i;
            i = parentIndex;
        }
        Unsafe.Add(ref k, i) = key;
        Unsafe.Add(ref s, i) = item;
        Unsafe.Add(ref at, (int)item) = i;
    }

    /// <summary>
    /// Puts the item (key, cell and column) at slot 0 and moves it down below every child that
    /// comes strictly before it, taking the right child only when it comes strictly before the
    /// left. The children met on the way form a chain that never comes before its parent, so the
    /// item's place is found from the bottom: follow the chain down to its end without comparing
    /// the item, climb back to the lowest child that comes strictly before the item, and shift that
    /// part of the chain up. The slots end as the step-by-step swaps leave them, with fewer
    /// unforeseeable branches.
    /// </summary>
    private void SortDown(ulong key, ulong item)
    {
        ref var k = ref Keys;
        ref var s = ref MemoryMarshal.GetArrayDataReference(items);
        ref var at = ref MemoryMarshal.GetArrayDataReference(heapIndexes);
        var n = count;
        var i = 0;
        // Two levels a step while all four grandchildren are items: their keys lie in one line and
        // are read with the children's, so a step waits for one read instead of two in a row.
        while (4 * i + 6 < n)
        {
            var left = 2 * i + 1;
            var grand = 2 * left + 1;
            var l = Unsafe.Add(ref k, left);
            var r = Unsafe.Add(ref k, left + 1);
            var a = Unsafe.Add(ref k, grand);
            var b = Unsafe.Add(ref k, grand + 1);
            var c = Unsafe.Add(ref k, grand + 2);
            var d = Unsafe.Add(ref k, grand + 3);
            var rightFirst = r < l;
            var pick = 0UL - Unsafe.As<bool, byte>(ref rightFirst);
            var first = (a & ~pick) | (c & pick);
            var second = (b & ~pick) | (d & pick);
            var secondFirst = second < first;
            i = grand + 2 * Unsafe.As<bool, byte>(ref rightFirst) + Unsafe.As<bool, byte>(ref secondFirst);
        }
        while (true)
        {
            var left = 2 * i + 1;
            if (left >= n) break;
            // The slot after the last item holds the highest key, so this reads no missing child.
            var rightFirst = Unsafe.Add(ref k, left + 1) < Unsafe.Add(ref k, left);
            i = left + Unsafe.As<bool, byte>(ref rightFirst);
        }
        while (i > 0 && Unsafe.Add(ref k, i) >= key) i = (i - 1) >> 1;
        // The carried item stays in registers: a slot copied whole through memory stalls the next read.
        while (true)
        {
            var movedKey = Unsafe.Add(ref k, i);
            var moved = Unsafe.Add(ref s, i);
            Unsafe.Add(ref k, i) = key;
            Unsafe.Add(ref s, i) = item;
            Unsafe.Add(ref at, (int)item) = i;
            if (i == 0) break;
            (key, item) = (movedKey, moved);
            i = (i - 1) >> 1;
        }
    }

    private void ThrowFull() => throw new InvalidOperationException($"the open set holds at most {Capacity} cells");
}
