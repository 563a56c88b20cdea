using System.Numerics;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// One grid cell, which is also its own search node: the search state it gets in one search
/// stays with it into the next (the direction code in particular changes later turn costs).
/// </summary>
[LuaExport(Creatable = true)]
public sealed class PathNode : IHeapItem<PathNode>
{
    public int X;
    public int Y;
    public byte Status;
    public Vector3 WorldPosition;

    /// <summary>Cost from the start of the search that reached it last.</summary>
    public int G;

    /// <summary>Estimated cost to that search's target.</summary>
    public int H;

    /// <summary>The direction code (1–8) under which the cell was last listed as a neighbour; 0 when never.</summary>
    public int dir;

    public PathNode? Parent;
    public int heapIndex;

    // The search that closed this cell last; see Finder.
    internal int closedMark;

    public PathNode()
    {
    }

    public PathNode(int x, int y, byte status, Vector3 worldPosition)
    {
        X = x;
        Y = y;
        Status = status;
        WorldPosition = worldPosition;
    }

    public int F => G + H;

    public int HeapIndex
    {
        get => heapIndex;
        set => heapIndex = value;
    }

    /// <summary>Positive when this cell comes first: the lower F, then the lower H; 0 when neither does.</summary>
    public int CompareTo(PathNode? other)
    {
        if (other is null) return 1;
        int f = F, of = other.F;
        if (f != of) return f < of ? 1 : -1;
        if (H != other.H) return H < other.H ? 1 : -1;
        return 0;
    }

    /// <summary>A copy of the cell and its costs and parent; the direction code and heap slot are not copied.</summary>
    public PathNode Clone() => new(X, Y, Status, WorldPosition) { G = G, H = H, Parent = Parent };

    public override string ToString() => $"PathNode:{X}X{Y}, H:{H}, G:{G}, F:{F}, S:{Status}";
}
