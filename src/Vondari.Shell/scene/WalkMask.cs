namespace Vondari.Shell.Scene;

/// <summary>
/// For every cell of a map, which finder models may list it as a neighbour: bit
/// <see cref="RoadModel"/> for <see cref="FinderModel.LoadPointModel"/>, bit <see cref="ObstacleModel"/>
/// for <see cref="FinderModel.UnWalkPointModel"/>, neither for a cell of the border. The search reads
/// one byte per neighbour instead of testing the edges, the status and the model. It is made for the
/// header's sizes of the moment and follows every status change of its map.
/// </summary>
internal sealed class WalkMask
{
    public const byte RoadModel = 1;
    public const byte ObstacleModel = 2;

    private const int Border = 2;

    private static readonly byte[] BitsOfStatus = MakeBitsOfStatus();

    private readonly int rows;
    private readonly int minX, maxX, minY, maxY;

    /// <param name="collumn">The header's column count, which limits the border with the grid's own.</param>
    public WalkMask(byte[] statuses, int columns, int rows, int collumn, int row)
    {
        this.rows = rows;
        Collumn = collumn;
        Row = row;
        Bits = new byte[statuses.Length];
        (minX, maxX) = (Border, Math.Min(collumn, columns) - Border);
        (minY, maxY) = (Border, Math.Min(row, rows) - Border);
        for (var x = minX; x < maxX; x++)
        for (var i = x * rows + minY; i < x * rows + maxY; i++)
            Bits[i] = BitsOfStatus[statuses[i]];
    }

    public byte[] Bits { get; }

    /// <summary>The header's sizes the border was drawn for.</summary>
    public int Collumn { get; }

    public int Row { get; }

    /// <summary>The bit a model's neighbours carry; 0 for a model under which nothing is walkable.</summary>
    public static byte BitOf(FinderModel model) => model switch
    {
        FinderModel.LoadPointModel => RoadModel,
        FinderModel.UnWalkPointModel => ObstacleModel,
        _ => 0,
    };

    /// <summary>Follows a status change of cell <paramref name="index"/>.</summary>
    public void StatusChanged(int index, byte status)
    {
        int x = index / rows, y = index - x * rows;
        if (x >= minX && x < maxX && y >= minY && y < maxY) Bits[index] = BitsOfStatus[status];
    }

    private static byte[] MakeBitsOfStatus()
    {
        var bits = new byte[256];
        for (var s = 0; s < 256; s++)
        {
            if (Finder.CanWalk(FinderModel.LoadPointModel, (byte)s, fromNeighbours: false)) bits[s] |= RoadModel;
            if (Finder.CanWalk(FinderModel.UnWalkPointModel, (byte)s, fromNeighbours: false)) bits[s] |= ObstacleModel;
        }
        return bits;
    }
}
