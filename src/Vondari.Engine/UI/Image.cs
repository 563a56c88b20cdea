using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Draws a sprite (or plain colour) over its rectangle: whole, nine-sliced by the sprite's border,
/// or filled part-way along an axis (a progress bar).
/// </summary>
public class Image : Graphic
{
    /// <summary>Finds the sprite for <see cref="SpriteKey"/> when no sprite is set.</summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    /// <summary>Finds the material for <see cref="MaterialKey"/> when no material is set.</summary>
    public static Func<string, Material?>? MaterialResolver { get; set; }

    private Sprite? sprite;
    private KeyedReference<Sprite> spriteLookup;
    private KeyedReference<Material> materialLookup;

    /// <summary>The sprite; without one, the object under <see cref="SpriteKey"/> (a missing key is asked again only once new objects arrive).</summary>
    public Sprite? Sprite
    {
        get => sprite ??= spriteLookup.Resolve(SpriteKey, SpriteResolver);
        set => sprite = value;
    }

    public string SpriteKey { get; set; } = "";

    public string MaterialKey { get; set; } = "";

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0: fill from the left (or bottom); 1: from the right (or top).</summary>
    public int FillOrigin { get; set; }

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether <see cref="Populate"/> adds anything; an image that draws nothing still catches pointers.</summary>
    protected virtual bool DrawsMesh => true;

    internal override void Populate(Rect rect, UiPlacement placement, List<DrawCommand> into)
    {
        if (!DrawsMesh) return;
        if (Material is null && materialLookup.Resolve(MaterialKey, MaterialResolver) is { } found) Material = found;
        var s = Sprite;
        var uv = s?.Uv ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when s is { HasBorder: true }:
                Sliced(s, rect, placement, into);
                break;
            case ImageType.Filled:
                Filled(s, rect, uv, into);
                break;
            default:
                Quad(s?.Texture, rect, uv, into);
                break;
        }
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Type = PropertyValues.Enum(p, "type", Type);
        FillMethod = PropertyValues.Enum(p, "fillMethod", FillMethod);
        FillOrigin = p.GetInt("fillOrigin", FillOrigin);
        FillAmount = p.GetFloat("fillAmount", FillAmount);
        SpriteKey = p.GetString("spriteKey") ?? SpriteKey;
        MaterialKey = p.GetString("materialKey") ?? MaterialKey;
    }

    private void Filled(Sprite? s, Rect rect, Rect uv, List<DrawCommand> into)
    {
        if (FillAmount <= 0) return;
        var f = FillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var uw = uv.Width * f;
            if (FillOrigin == 1) Quad(s?.Texture, rect with { X = rect.XMax - w, Width = w }, uv with { X = uv.XMax - uw, Width = uw }, into);
            else Quad(s?.Texture, rect with { Width = w }, uv with { Width = uw }, into);
        }
        else
        {
            var h = rect.Height * f;
            var uh = uv.Height * f;
            if (FillOrigin == 1) Quad(s?.Texture, rect with { Y = rect.YMax - h, Height = h }, uv with { Y = uv.YMax - uh, Height = uh }, into);
            else Quad(s?.Texture, rect with { Height = h }, uv with { Height = uh }, into);
        }
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private void Sliced(Sprite s, Rect rect, UiPlacement placement, List<DrawCommand> into)
    {
        // Border pixels of a sprite at 100 pixels per unit are one canvas unit each.
        var unit = 100f / s.PixelsPerUnit;
        var px = placement.PixelScale * unit;
        var b = s.Border;
        float l = b.X * px.X, r = b.Z * px.X, bo = b.Y * px.Y, t = b.W * px.Y;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + r > rect.Width && l + r > 0) { var k = rect.Width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.Height && bo + t > 0) { var k = rect.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        float[] ys = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        float[] us = [s.Rect.X / tw, (s.Rect.X + b.X) / tw, (s.Rect.XMax - b.Z) / tw, s.Rect.XMax / tw];
        float[] vs = [s.Rect.Y / th, (s.Rect.Y + b.Y) / th, (s.Rect.YMax - b.W) / th, s.Rect.YMax / th];
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            Quad(s.Texture, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]), into);
        }
    }

    private void Quad(Texture? texture, Rect r, Rect uv, List<DrawCommand> into) =>
        into.Add(new QuadCommand(texture, r.Min, new Vector2(r.XMax, r.Y), r.Max, new Vector2(r.X, r.YMax), uv, DrawColor, Blend, GameObject));
}
