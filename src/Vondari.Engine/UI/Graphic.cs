using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

/// <summary>
/// A visible UI element. It draws inside its rect transform's rectangle, tinted by its selectable's
/// state, and with <see cref="RaycastTarget"/> it catches pointer events there.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>Colour multiplied in by a selectable's transition (normal, highlighted, pressed, disabled).</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    internal Color DrawColor => Color * TintColor * (Material?.Color ?? Color.White);

    internal BlendMode Blend => Material?.Shader.Blend ?? BlendMode.Alpha;

    /// <summary>Adds what the element draws in <paramref name="rect"/> (screen pixels).</summary>
    internal abstract void Populate(Rect rect, UiPlacement placement, List<DrawCommand> into);

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        Color = PropertyValues.Color(p, "color", Color);
        RaycastTarget = p.GetBool("raycastTarget", RaycastTarget);
        if (p.GetString("shader") is { } name)
            Material = new Material(Shader.Find(name) ?? throw new InvalidDataException($"unknown shader '{name}'"));
    }
}
