using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>Reads the shapes of values that rendering and UI components take from scene files.</summary>
internal static class PropertyValues
{
    /// <summary>A colour as [r, g, b] or [r, g, b, a] (0..1) or as "#rrggbb[aa]".</summary>
    public static Color Color(ComponentProperties p, string name, Color fallback)
    {
        if (p.GetFloats(name) is [var r, var g, var b, ..] f) return new Color(r, g, b, f.Length > 3 ? f[3] : 1f);
        if (p.GetString(name) is { } text)
            return Rendering.Color.TryParseHex(text, out var c) ? c : throw new InvalidDataException($"'{text}' is not a colour");
        return fallback;
    }

    public static Vector2 Vector2(ComponentProperties p, string name, Vector2 fallback) =>
        p.GetFloats(name) is [var x, var y] ? new Vector2(x, y) : fallback;

    public static T Enum<T>(ComponentProperties p, string name, T fallback) where T : struct, System.Enum =>
        p.GetString(name) is { } text ? System.Enum.Parse<T>(text, ignoreCase: true) : fallback;
}
