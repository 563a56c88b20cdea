namespace Vondari.Shell.Scene;

/// <summary>
/// The search state of every cell of one map, kept side by side in arrays (cell index = X × Row
/// + Y), so a search walks a few compact arrays instead of a million objects. It lives as long as
/// the map: what one search leaves in it, the next one finds.
/// </summary>
internal sealed class SearchState(int cells)
{
    public readonly int[] G = new int[cells];
    public readonly int[] H = new int[cells];
    public readonly byte[] Dir = new byte[cells];

    /// <summary>The parent's index + 1; 0 for none.</summary>
    public readonly int[] Parent = new int[cells];

    public readonly int[] HeapIndex = new int[cells];

    /// <summary>The number of the search that closed the cell last.</summary>
    public readonly int[] Closed = new int[cells];
}
