/*
 * Draws one sprite as a textured quad: Draw sizes it in local units, takes its corners through the
 * object's matrix to the screen, and mirrors by texture coordinates alone.
 */
using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>Draws a sprite in the world, sized by its pixels per unit, around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override void Draw(DrawContext context, List<DrawCommand> into)
    {
        if (Sprite is not { } s) return;
        var material = SharedMaterial;
        var w = s.Rect.Width / s.PixelsPerUnit;
        var h = s.Rect.Height / s.PixelsPerUnit;
        // Puts the pivot at the local origin: a 200x100 pixel sprite at 100 pixels per unit with a
        // centred pivot spans -1 to 1 and -0.5 to 0.5.
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h;
        var m = Transform.LocalToWorldMatrix;
        Vector2 P(float x, float y) => context.ToScreen(Vector3.Transform(new Vector3(x, y, 0), m));
        var uv = s.Uv;
        // Starting at the far edge with a negative width mirrors the image inside an unmoved quad:
        // X 0.25, width 0.5 becomes X 0.75, width -0.5.
        if (FlipX) uv = uv with { X = uv.XMax, Width = -uv.Width };
        if (FlipY) uv = uv with { Y = uv.YMax, Height = -uv.Height };
        into.Add(new QuadCommand(s.Texture, P(x0, y0), P(x0 + w, y0), P(x0 + w, y0 + h), P(x0, y0 + h), uv,
            Color * (material?.Color ?? Color.White), BlendOf(material, BlendMode.Alpha), GameObject));
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Color = PropertyValues.Color(p, "color", Color);
        FlipX = p.GetBool("flipX", FlipX);
        FlipY = p.GetBool("flipY", FlipY);
    }
}
