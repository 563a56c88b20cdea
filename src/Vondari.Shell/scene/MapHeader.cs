namespace Vondari.Shell.Scene;

/// <summary>The fields of a map file before its grid.</summary>
public sealed record MapHeader(
    uint MapId, uint TextureId, ushort MaxPlayer, uint Width, uint Height, ushort TileWidth, ushort TileHeight,
    ushort Row, ushort Collumn, byte GridWidth, byte GridHeight, string Name);

/// <summary>How large a map the shell accepts; a file beyond them is refused before anything is allocated.</summary>
public sealed record MapLimits(int MaxColumns = 4096, int MaxRows = 4096)
{
    public static MapLimits Default { get; } = new();
}

/// <summary>A map file that cannot be read: too short, damaged, or beyond the limits.</summary>
public sealed class MapFormatException(string message) : Exception(message);
