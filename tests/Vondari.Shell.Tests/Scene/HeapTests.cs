/*
 * Checks the order in which the path finder's heaps give up their cells. One test fixes the order
 * by hand; the other sends the same random adds, updates and removals to the generic heap and the
 * index heap and compares every pop. The index heap reads costs from a SearchState, so each cost
 * is written to both the node and the state before either heap is told.
 */
using Vondari.Shell.Scene;

namespace Vondari.Shell.Tests.Scene;

public sealed class HeapTests
{
    [Fact]
    public void The_heap_takes_the_lowest_F_then_the_lowest_H_and_a_cleared_heap_holds_nothing()
    {
        var heap = new Heap<PathNode>(8);
        PathNode Node(int g, int h) => new() { G = g, H = h };
        var a = Node(10, 5);
        var b = Node(12, 3);
        var c = Node(5, 10); // all three F 15: the lower H first
        foreach (var n in new[] { a, b, c }) heap.Add(n);
        Assert.True(heap.Contains(b));
        // H decides the tie at F 15: b has 3, a has 5, c has 10.
        Assert.Equal([b, a, c], new[] { heap.RemoveFirst(), heap.RemoveFirst(), heap.RemoveFirst() });
        heap.Add(a);
        heap.Clear();
        Assert.Equal(0, heap.Count);
        Assert.False(heap.Contains(a));
    }

    /// <summary>The finder's index heap makes the same moves as the generic heap of cells, ties included.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_finder_open_set_pops_exactly_as_the_generic_heap(int seed)
    {
        const int cells = 400;
        var random = new Random(seed);
        var state = new SearchState(cells);
        var nodes = Enumerable.Range(0, cells).Select(_ => new PathNode()).ToArray();
        var generic = new Heap<PathNode>(cells);
        var indexed = new CellHeap(cells);
        // Ties the heap to the state whose costs it compares, so it comes before the first Add.
        indexed.Clear(state);
        var inside = new HashSet<int>();
        var popped = new List<(int, int)>();
        for (var step = 0; step < 3000; step++)
        {
            var roll = random.Next(10);
            if (roll < 3 && inside.Count > 0)
            {
                var g = generic.RemoveFirst();
                var i = indexed.RemoveFirst();
                popped.Add((Array.IndexOf(nodes, g), i));
                inside.Remove(i);
                continue;
            }
            var cell = random.Next(cells);
            // Only 24 different pairs for 400 cells, so ties are frequent.
            var (cost, estimate) = (random.Next(6) * 10, random.Next(4));
            if (inside.Contains(cell))
            {
                // Costs are tens and estimates at most 3, so a draw that passes never raises G,
                // and an update can only keep or improve a cell's place.
                if (cost + estimate >= nodes[cell].F) continue;
                state.Cells[cell].G = nodes[cell].G = cost;
                generic.UpdateItem(nodes[cell]);
                indexed.UpdateItem(cell);
            }
            else if (inside.Count < cells)
            {
                (nodes[cell].G, nodes[cell].H) = (cost, estimate);
                (state.Cells[cell].G, state.Cells[cell].H) = (cost, estimate);
                generic.Add(nodes[cell]);
                indexed.Add(cell);
                inside.Add(cell);
            }
        }
        Assert.NotEmpty(popped);
        Assert.All(popped, p => Assert.Equal(p.Item1, p.Item2));
        // Cells still queued must hold equal slots too, which catches differences the pops haven't
        // shown.
        Assert.All(inside, c => Assert.Equal(nodes[c].HeapIndex, state.HeapIndexes[c]));
    }
}
