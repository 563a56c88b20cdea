using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// Blocking and restoring cells of the current map for the scripts. The cache keeps every map as
/// it was loaded: the first change works on a copy, and a restore takes the loaded status back.
/// </summary>
public sealed partial class SceneMgr
{
    /// <summary>
    /// { base_id = map id, flag = 1 to block (else restore), pos = { { x =, y = }, … } }. The whole
    /// table is checked first: a malformed one, or a cell outside the grid, changes nothing.
    /// </summary>
    public void ModifyMap(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var baseId = Number(table, "base_id");
        if (map is null || baseId != map.MapId) return;
        var flag = table.Get("flag");
        if (!flag.IsNil && flag.Type != LuaType.Number) throw Shape("\"flag\" is not a number");
        var pos = table.Get("pos");
        if (pos.Type != LuaType.Table) throw Shape("\"pos\" is not a list of { x =, y = } tables");
        var list = pos.Table;
        var cells = new List<(int X, int Y)>();
        for (var i = 1; i <= list.Length; i++)
        {
            var entry = list.Get(i);
            if (entry.Type != LuaType.Table) throw Shape($"entry {i} of \"pos\" is not a table");
            cells.Add((Coordinate(entry.Table, "x", i), Coordinate(entry.Table, "y", i)));
        }
        ModifyMap((uint)baseId, !flag.IsNil && flag.Number == 1, cells);
    }

    /// <summary>Blocks (or restores) the cells of the current map, if it is map <paramref name="baseId"/>.</summary>
    public void ModifyMap(uint baseId, bool block, IReadOnlyList<(int X, int Y)> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (map is null || baseId != map.MapId) return;
        if (!mapCacher.TryGetValue(baseId, out var loaded)) return;
        foreach (var (x, y) in cells)
            if (!map.Contains(x, y))
                throw new ArgumentOutOfRangeException(nameof(cells), $"ModifyMap: cell ({x}, {y}) is outside the {map.Collumn} × {map.Row} grid of map {baseId}; nothing was changed");
        if (ReferenceEquals(map, loaded)) map = loaded.CloneMap();
        foreach (var (x, y) in cells)
            map.SetStatusAt(x, y, block ? (byte)PathNodeType.UnWalkPoint : loaded.StatusAt(x, y));
        pathFinder.Initialization(map);
    }

    private static double Number(LuaTable table, string key)
    {
        var v = table.Get(key);
        return v.Type == LuaType.Number ? v.Number : throw Shape($"\"{key}\" is not a number");
    }

    private static int Coordinate(LuaTable entry, string key, int index)
    {
        var v = entry.Get(key);
        if (v.Type != LuaType.Number || v.Number != Math.Floor(v.Number) || Math.Abs(v.Number) > int.MaxValue)
            throw Shape($"entry {index} of \"pos\" has no whole number \"{key}\"");
        return (int)v.Number;
    }

    private static ArgumentException Shape(string what) => new("ModifyMap: " + what + "; nothing was changed");
}
