using System.Numerics;
using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>
/// One map: its header and its walkability grid of <see cref="Collumn"/> × <see cref="Row"/> cells,
/// indexed [X][Y]. The status bytes are kept as read; each cell object is made the first time
/// something asks for it and then kept, so entering a large map costs no more than reading it.
/// </summary>
[LuaExport(Creatable = true)]
public sealed partial class Map
{
    public uint MapId;
    public uint TextureId;
    public ushort MaxPlayer;
    public uint Width;
    public uint Height;
    public ushort TileWidth;
    public ushort TileHeight;
    public ushort Row;
    public ushort Collumn;
    public byte GridWidth;
    public byte GridHeight;
    public float MapWidth;
    public float MapHeight;
    public string Name = "";

    private int columns;
    private int rows;
    private byte[] statuses = [];
    private PathNode?[]? cells;
    private SearchState? search;
    private WalkMask? walkMask;
    private float cellFactor;
    private PathNode[][]? grid;

    public Map()
    {
    }

    /// <summary>A map of the header's sizes over status bytes laid out column by column, Y upwards.</summary>
    internal Map(MapHeader header, byte[] statusesByColumn, float convertValue)
    {
        MapId = header.MapId;
        TextureId = header.TextureId;
        MaxPlayer = header.MaxPlayer;
        Width = header.Width;
        Height = header.Height;
        TileWidth = header.TileWidth;
        TileHeight = header.TileHeight;
        Row = header.Row;
        Collumn = header.Collumn;
        GridWidth = header.GridWidth;
        GridHeight = header.GridHeight;
        Name = header.Name;
        MapWidth = Width * convertValue;
        MapHeight = Height * convertValue;
        columns = header.Collumn;
        rows = header.Row;
        statuses = statusesByColumn;
        cellFactor = convertValue;
    }

    /// <summary>
    /// The cells, <see cref="Collumn"/> arrays of <see cref="Row"/> cells each; every cell is made on
    /// first reading. Writing a grid takes its sizes and statuses, with new cells and no search state.
    /// </summary>
    public PathNode[][] Grid
    {
        get
        {
            if (grid is not null) return grid;
            var all = new PathNode[columns][];
            for (var x = 0; x < columns; x++)
            {
                all[x] = new PathNode[rows];
                for (var y = 0; y < rows; y++) all[x][y] = Cell(x, y);
            }
            return grid = all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var height = value.Length == 0 ? 0 : value[0]?.Length ?? 0;
            if (value.Any(column => column is null || column.Length != height || column.Any(c => c is null)))
                throw new ArgumentException("a grid is a list of columns of equal length, each cell present");
            var copied = new byte[value.Length * height];
            for (var x = 0; x < value.Length; x++)
            for (var y = 0; y < height; y++)
                copied[x * height + y] = value[x][y].Status;
            columns = value.Length;
            rows = height;
            statuses = copied;
            cells = null;
            search = null;
            walkMask = null;
            grid = null;
        }
    }

    /// <summary>The cell at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    internal PathNode Cell(int x, int y) => Cell(Index(x, y));

    internal PathNode Cell(int index)
    {
        cells ??= new PathNode?[statuses.Length];
        return cells[index] ?? MakeCell(index);
    }

    internal byte StatusAt(int x, int y) => statuses[Index(x, y)];

    internal void SetStatusAt(int x, int y, byte status) => SetStatusAtIndex(Index(x, y), status);

    internal byte StatusAtIndex(int index) => statuses[index];

    internal void SetStatusAtIndex(int index, byte status)
    {
        statuses[index] = status;
        walkMask?.StatusChanged(index, status);
    }

    internal bool Contains(int x, int y) => (uint)x < (uint)columns && (uint)y < (uint)rows;

    internal int CellCount => statuses.Length;

    /// <summary>Rows of the grid as held (the cell index is X × rows + Y).</summary>
    internal int GridRows => rows;

    internal int GridColumns => columns;

    internal byte[] Statuses => statuses;

    /// <summary>The cells' search state, made at the first search.</summary>
    internal SearchState Search => search ??= new SearchState(statuses.Length);

    /// <summary>Which cells each finder model may enter, made at the first search and again when a script changes the header's sizes.</summary>
    internal WalkMask WalkMask =>
        walkMask is { } mask && mask.Collumn == Collumn && mask.Row == Row
            ? mask
            : walkMask = new WalkMask(statuses, columns, rows, Collumn, Row);

    /// <summary>World position of a cell: both coordinates use the grid width, at height 1.</summary>
    internal static Vector3 WorldPositionOf(int x, int y, byte gridWidth, float convertValue) =>
        new(x * gridWidth * convertValue, y * gridWidth * convertValue, 1);

    private PathNode MakeCell(int index)
    {
        int x = index / rows, y = index % rows;
        return cells![index] = new PathNode(this, index, x, y, WorldPositionOf(x, y, GridWidth, cellFactor));
    }

    private int Index(int x, int y)
    {
        if (!Contains(x, y))
            throw new IndexOutOfRangeException($"cell ({x}, {y}) is outside the {columns} × {rows} grid of map {MapId}");
        return x * rows + y;
    }
}
