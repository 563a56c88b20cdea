using System.Numerics;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// One grid cell, which is also its own search node: the search state it gets in one search
/// stays with it into the next (the direction code in particular changes later turn costs). A
/// cell of a map keeps its status and search state in the map's arrays, where the search reads
/// them; a cell made by a script or by <see cref="Clone"/> keeps its own.
/// </summary>
[LuaExport(Creatable = true)]
public sealed class PathNode : IHeapItem<PathNode>
{
    public int X;
    public int Y;
    public Vector3 WorldPosition;

    private readonly Map? owner;
    private readonly int index;
    private byte status;
    private int g;
    private int h;
    private int code;
    private PathNode? parent;
    private int heapIndex;

    public PathNode()
    {
    }

    public PathNode(int x, int y, byte status, Vector3 worldPosition)
    {
        X = x;
        Y = y;
        this.status = status;
        WorldPosition = worldPosition;
    }

    internal PathNode(Map owner, int index, int x, int y, Vector3 worldPosition)
    {
        this.owner = owner;
        this.index = index;
        X = x;
        Y = y;
        WorldPosition = worldPosition;
    }

    /// <summary>A <see cref="PathNodeType"/> value.</summary>
    public byte Status
    {
        get => owner is null ? status : owner.StatusAtIndex(index);
        set
        {
            if (owner is null) status = value;
            else owner.SetStatusAtIndex(index, value);
        }
    }

    /// <summary>Cost from the start of the search that reached it last.</summary>
    public int G
    {
        get => owner is null ? g : owner.Search.Cells[index].G;
        set
        {
            if (owner is null) g = value;
            else owner.Search.Cells[index].G = value;
        }
    }

    /// <summary>Estimated cost to that search's target.</summary>
    public int H
    {
        get => owner is null ? h : owner.Search.Cells[index].H;
        set
        {
            if (owner is null) h = value;
            else owner.Search.Cells[index].H = value;
        }
    }

    public int F => G + H;

    /// <summary>The direction code (1–8) under which the cell was last listed as a neighbour; 0 when never.</summary>
    public int dir
    {
        get => owner is null ? code : owner.Search.Cells[index].Dir;
        set
        {
            if (owner is null) code = value;
            else owner.Search.Cells[index].Dir = value;
        }
    }

    /// <summary>The cell this one was last reached from; a map's cell takes another cell of its own map.</summary>
    public PathNode? Parent
    {
        get
        {
            if (owner is null) return parent;
            var p = owner.Search.Parents[index];
            return p == 0 ? null : owner.Cell(p - 1);
        }
        set
        {
            if (owner is null)
            {
                parent = value;
                return;
            }
            if (value is not null && !ReferenceEquals(value.owner, owner))
                throw new ArgumentException("a cell's parent is another cell of the same map");
            owner.Search.Parents[index] = value is null ? 0 : value.index + 1;
        }
    }

    public int HeapIndex
    {
        get => owner is null ? heapIndex : owner.Search.HeapIndexes[index];
        set
        {
            if (owner is null) heapIndex = value;
            else owner.Search.HeapIndexes[index] = value;
        }
    }

    /// <summary>Positive when this cell comes first: the lower F, then the lower H; 0 when neither does.</summary>
    public int CompareTo(PathNode? other)
    {
        if (other is null) return 1;
        int f = F, of = other.F;
        if (f != of) return f < of ? 1 : -1;
        int mine = H, theirs = other.H;
        if (mine != theirs) return mine < theirs ? 1 : -1;
        return 0;
    }

    /// <summary>A copy of the cell and its costs and parent, standing alone; the direction code and heap slot are not copied.</summary>
    public PathNode Clone() => new(X, Y, Status, WorldPosition) { G = G, H = H, Parent = Parent };

    public override string ToString() => $"PathNode:{X}X{Y}, H:{H}, G:{G}, F:{F}, S:{Status}";
}
