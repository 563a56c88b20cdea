namespace Vondari.Shell.Scene;

/// <summary>
/// The search state of every cell of one map (cell index = X × Row + Y): a compact record per
/// cell with what weighing a neighbour reads, and the parents and open-set slots apart, which are
/// written less often. It lives as long as the map: what one search leaves in it, the next one finds.
/// </summary>
internal sealed class SearchState(int cells)
{
    public readonly CellSearch[] Cells = new CellSearch[cells];

    /// <summary>Each cell's parent index + 1; 0 for none.</summary>
    public readonly int[] Parents = new int[cells];

    /// <summary>Each cell's last slot in the open set.</summary>
    public readonly int[] HeapIndexes = new int[cells];

    private int searches;

    /// <summary>
    /// The open mark of a new search over these cells: a cell is in that search's open set while its
    /// visit equals the mark, and closed at the mark + 1, so no search has to clear what the last left.
    /// </summary>
    public int NextOpenMark() => 2 * ++searches;
}

/// <summary>One cell's costs, visit and direction code: 16 bytes, what a search reads of every neighbour.</summary>
internal struct CellSearch
{
    public int G;
    public int H;

    /// <summary>The open mark of the search that last reached the cell (<see cref="SearchState.NextOpenMark"/>), + 1 once it was closed.</summary>
    public int Visit;

    /// <summary>The direction code (1–8) under which the cell was last listed, or whatever a script set.</summary>
    public int Dir;
}
