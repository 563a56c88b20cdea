using Vondari.Shell.Scene;

namespace Vondari.Pack.Maps;

/// <summary>
/// The colours of a map picture, one per cell status (docs/map-format.md). A pixel of any other
/// colour is an error, so a stray brush stroke never becomes a silent obstacle or road.
/// </summary>
internal static class MapPalette
{
    private static readonly (byte Status, uint Rgb)[] Entries =
    [
        ((byte)PathNodeType.LoadPoint, 0xFFFFFF),
        ((byte)PathNodeType.UnWalkPoint, 0x000000),
        ((byte)PathNodeType.ALPHAPoint, 0x00FF00),
        ((byte)PathNodeType.WATERPoint, 0x0000FF),
        ((byte)PathNodeType.DontWalkPoint, 0xFF0000),
        ((byte)PathNodeType.DontWalkALPHAPoint, 0xFF00FF),
        ((byte)PathNodeType.WATERPoint2, 0x0080FF),
        ((byte)PathNodeType.WATERPoint3, 0x00FFFF),
        (8, 0x800000),
        (9, 0x008000),
        (10, 0x000080),
        ((byte)PathNodeType.WEATHER_1, 0x141414),
        ((byte)PathNodeType.WEATHER_2, 0x282828),
        ((byte)PathNodeType.WEATHER_3, 0x3C3C3C),
        ((byte)PathNodeType.WEATHER_4, 0x505050),
        ((byte)PathNodeType.WEATHER_5, 0x646464),
        ((byte)PathNodeType.WEATHER_6, 0x787878),
        ((byte)PathNodeType.WEATHER_7, 0x8C8C8C),
        ((byte)PathNodeType.WEATHER_8, 0xA0A0A0),
        ((byte)PathNodeType.WEATHER_9, 0xB4B4B4),
        ((byte)PathNodeType.WEATHER_10, 0xC8C8C8),
    ];

    private static readonly Dictionary<uint, byte> ByColour = Entries.ToDictionary(e => e.Rgb, e => e.Status);

    public static IReadOnlyList<(byte Status, uint Rgb)> All => Entries;

    public static bool TryStatus(byte r, byte g, byte b, out byte status) =>
        ByColour.TryGetValue(((uint)r << 16) | ((uint)g << 8) | b, out status);
}
