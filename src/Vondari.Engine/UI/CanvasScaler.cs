using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>
/// Sizes a canvas for the screen: with <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas is laid
/// out at the reference resolution and scaled to the screen, matching width (0), height (1) or between.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height; between, a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor { get; set; } = 1f;

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor;
        var w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        var h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, w + (h - w) * match);
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        UiScaleMode = PropertyValues.Enum(p, "scaleMode", UiScaleMode);
        ReferenceResolution = PropertyValues.Vector2(p, "referenceResolution", ReferenceResolution);
        MatchWidthOrHeight = p.GetFloat("match", MatchWidthOrHeight);
        ScaleFactor = p.GetFloat("scaleFactor", ScaleFactor);
    }
}
