namespace Vondari.Shell.Scene;

/// <summary>What lies under a world point: cell coordinates, status, walkability, see-through.</summary>
public sealed partial class Map
{
    /// <summary>The cell's status under world point (tx, ty) is neither an obstacle nor water.</summary>
    public bool Walkable(float tx, float ty) =>
        GetStatus(tx, ty) is not ((byte)PathNodeType.UnWalkPoint or (byte)PathNodeType.WATERPoint);

    /// <summary>A unit standing under world point (tx, ty) is drawn see-through.</summary>
    public bool Transparent(float tx, float ty) =>
        GetStatus(tx, ty) is (byte)PathNodeType.ALPHAPoint or (byte)PathNodeType.DontWalkALPHAPoint;

    public byte GetStatus(float tx, float ty) => StatusAt(GetMapGridByX(tx), GetMapGridByY(ty));

    /// <summary>The column under world x, rounded to the nearest cell and kept inside the grid.</summary>
    public int GetMapGridByX(float tx) => Clamp((int)(tx / SceneMgr.MapSizeConvertValue / GridWidth + 0.5f), Collumn);

    /// <summary>The row under world y, rounded to the nearest cell and kept inside the grid.</summary>
    public int GetMapGridByY(float ty) => Clamp((int)(ty / SceneMgr.MapSizeConvertValue / GridHeight + 0.5f), Row);

    /// <summary>A copy with the same header and statuses, new cells and no search state.</summary>
    public Map CloneMap()
    {
        var copy = (Map)MemberwiseClone();
        copy.statuses = (byte[])statuses.Clone();
        copy.cells = null;
        copy.search = null;
        copy.walkMask = null;
        copy.cellFactor = SceneMgr.MapSizeConvertValue;
        copy.grid = null;
        return copy;
    }

    private static int Clamp(int value, int count)
    {
        if (count <= 0) throw new InvalidOperationException("the map has no cells");
        return value < 0 ? 0 : value >= count ? count - 1 : value;
    }
}
