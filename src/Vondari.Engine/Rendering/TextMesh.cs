using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>
/// Text placed in the world. One line of text is <see cref="CharacterSize"/> × <see cref="FontSize"/>
/// / 10 world units high, scaled by the object's scale; the anchor says which point sits on the object.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 13;

    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText { get; set; } = true;

    internal override void Draw(DrawContext context, List<DrawCommand> into)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var at = context.ToScreen(Transform.Position);
        var pixels = CharacterSize * FontSize / 10f * LossyScaleY() * context.PixelsPerUnit;
        var runs = RichText ? Rendering.RichText.Parse(Text, Color) : [new TextRun(Text, Color)];
        into.Add(new TextCommand(Font, pixels, runs, new Rect(at.X, at.Y, 0, 0), Anchor, false, 1f, GameObject));
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Text = p.GetString("text") ?? Text;
        FontSize = p.GetInt("fontSize", FontSize);
        CharacterSize = p.GetFloat("characterSize", CharacterSize);
        Color = PropertyValues.Color(p, "color", Color);
        Anchor = PropertyValues.Enum(p, "anchor", Anchor);
        RichText = p.GetBool("richText", RichText);
    }

    private float LossyScaleY()
    {
        var s = 1f;
        for (var t = Transform; t != null; t = t.Parent) s *= t.LocalScale.Y;
        return MathF.Abs(s);
    }
}
