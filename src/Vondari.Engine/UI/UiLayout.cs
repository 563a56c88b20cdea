using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

/// <summary>
/// Where a UI object lies: its pivot's position in canvas units, canvas units per local unit,
/// its size and pivot, and the screen pixels per canvas unit of its root canvas.
/// </summary>
internal readonly record struct UiPlacement(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot, float ScaleFactor)
{
    public Rect CanvasRect => Rect.FromMinMax(Origin - Scale * Pivot * Size, Origin + Scale * (Vector2.One - Pivot) * Size);

    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            return new Rect(r.X * ScaleFactor, r.Y * ScaleFactor, r.Width * ScaleFactor, r.Height * ScaleFactor);
        }
    }

    /// <summary>Screen pixels per local unit on each axis.</summary>
    public Vector2 PixelScale => new(MathF.Abs(Scale.X) * ScaleFactor, MathF.Abs(Scale.Y) * ScaleFactor);
}

/// <summary>Lays out UI objects from their root canvas down; an object without a rect transform fills its parent.</summary>
internal static class UiLayout
{
    public static UiPlacement Root(Canvas canvas, int screenWidth, int screenHeight)
    {
        var factor = canvas.GetScaleFactor(screenWidth, screenHeight);
        if (factor <= 0) factor = 1;
        var size = new Vector2(screenWidth / factor, screenHeight / factor);
        var pivot = new Vector2(0.5f, 0.5f);
        return new UiPlacement(size * pivot, Vector2.One, size, pivot, factor);
    }

    public static UiPlacement Child(in UiPlacement parent, Transform child)
    {
        var scale = new Vector2(child.LocalScale.X, child.LocalScale.Y);
        if (child.GameObject.GetComponent<RectTransform>() is not { } rt)
        {
            var offset = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
            return parent with { Origin = parent.Origin + parent.Scale * offset, Scale = parent.Scale * scale };
        }
        var parentMin = -parent.Pivot * parent.Size;
        var aMin = parentMin + rt.AnchorMin * parent.Size;
        var aMax = parentMin + rt.AnchorMax * parent.Size;
        var size = aMax - aMin + rt.SizeDelta;
        var pivotLocal = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        return new UiPlacement(parent.Origin + parent.Scale * pivotLocal, parent.Scale * scale, size, rt.Pivot, parent.ScaleFactor);
    }

    /// <summary>Places one object by walking down from its root canvas (the world's screen size).</summary>
    public static UiPlacement Place(Transform transform)
    {
        var chain = new List<Transform>();
        Canvas? root = null;
        for (var t = transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            chain.Add(t);
        }
        var screen = transform.World.Screen;
        if (root is null)
        {
            var rt = transform.GameObject.GetComponent<RectTransform>();
            var size = rt?.SizeDelta ?? Vector2.Zero;
            var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new UiPlacement(rt?.AnchoredPosition ?? Vector2.Zero, Vector2.One, size, pivot, 1f);
        }
        var index = chain.IndexOf(root.Transform);
        var placement = Root(root, screen.Width, screen.Height);
        for (var i = index - 1; i >= 0; i--) placement = Child(placement, chain[i]);
        return placement;
    }

    public static Vector2 ParentSize(RectTransform rt) =>
        rt.Transform.Parent is { } p ? Place(p).Size : Vector2.Zero;
}
