using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's: anchors (0..1 of the parent), a pivot (0..1
/// of itself), a size added to the anchors' span, and the pivot's offset from the anchors. The
/// object's <see cref="Transform.LocalScale"/> scales it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the span of the anchors; the full size when both anchors are equal.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Sets the size on one axis (0: horizontal, 1: vertical) given the current anchors and parent.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = UiLayout.ParentSize(this);
        if (axis == 0) SizeDelta = SizeDelta with { X = size - (AnchorMax.X - AnchorMin.X) * parentSize.X };
        else SizeDelta = SizeDelta with { Y = size - (AnchorMax.Y - AnchorMin.Y) * parentSize.Y };
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => UiLayout.Place(Transform).Size;

    /// <summary>The rectangle on the screen, in pixels from the bottom-left.</summary>
    public Rect GetWorldRect() => UiLayout.Place(Transform).ScreenRect;

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        AnchorMin = PropertyValues.Vector2(p, "anchorMin", AnchorMin);
        AnchorMax = PropertyValues.Vector2(p, "anchorMax", AnchorMax);
        Pivot = PropertyValues.Vector2(p, "pivot", Pivot);
        SizeDelta = PropertyValues.Vector2(p, "sizeDelta", SizeDelta);
        AnchoredPosition = PropertyValues.Vector2(p, "anchoredPosition", AnchoredPosition);
    }
}
