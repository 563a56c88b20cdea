using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels from the bottom-left. Texture coordinates run 0..1 from
/// the texture's bottom-left; a null texture means plain white. Colours are straight alpha.
/// </summary>
public abstract record DrawCommand(GameObject? Source);

/// <summary>Fills the whole screen with a colour (a camera's solid-colour clear).</summary>
public sealed record ClearCommand(Color Color, GameObject? Source) : DrawCommand(Source);

/// <summary>A textured four-cornered shape, corners counter-clockwise from the bottom-left.</summary>
public sealed record QuadCommand(
    Texture? Texture,
    Vector2 BottomLeft,
    Vector2 BottomRight,
    Vector2 TopRight,
    Vector2 TopLeft,
    Rect Uv,
    Color Color,
    BlendMode Blend,
    GameObject? Source) : DrawCommand(Source)
{
    public Rect Bounds => Rect.FromMinMax(
        Vector2.Min(Vector2.Min(BottomLeft, BottomRight), Vector2.Min(TopRight, TopLeft)),
        Vector2.Max(Vector2.Max(BottomLeft, BottomRight), Vector2.Max(TopRight, TopLeft)));
}

/// <summary>Textured triangles; <see cref="Colors"/>, when given, tints each vertex on top of <see cref="Color"/>.</summary>
public sealed record MeshCommand(
    Texture? Texture,
    Vector2[] Positions,
    Vector2[] Uvs,
    int[] Triangles,
    Color Color,
    BlendMode Blend,
    GameObject? Source) : DrawCommand(Source)
{
    public Color[]? Colors { get; init; }
}

/// <summary>
/// Text in coloured runs, placed in a box by an alignment (a zero-size box places it on a point).
/// A null font means the backend's default font. With <see cref="Wrap"/> lines break at the box width.
/// </summary>
public sealed record TextCommand(
    Font? Font,
    float PixelSize,
    IReadOnlyList<TextRun> Runs,
    Rect Box,
    TextAnchor Alignment,
    bool Wrap,
    float LineSpacing,
    GameObject? Source) : DrawCommand(Source)
{
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
