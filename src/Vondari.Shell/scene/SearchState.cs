namespace Vondari.Shell.Scene;

/// <summary>
/// The search state of every cell of one map, one record per cell (cell index = X × Row + Y),
/// so a search touches one compact record per cell instead of an object. It lives as long as the
/// map: what one search leaves in it, the next one finds.
/// </summary>
internal sealed class SearchState(int cells)
{
    public readonly CellSearch[] Cells = new CellSearch[cells];
}

/// <summary>One cell's search state.</summary>
internal struct CellSearch
{
    public int G;
    public int H;

    /// <summary>The parent's index + 1; 0 for none.</summary>
    public int Parent;

    public int HeapIndex;

    /// <summary>2 × the search's number while the cell is in that search's open set, + 1 once it is closed.</summary>
    public int Visit;

    public int Dir;
}
