using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// Draws text in its rectangle: a font, a size in canvas units, a colour, an alignment, wrapping,
/// and with <see cref="SupportRichText"/> colour tags.
/// </summary>
public class Text : Graphic
{
    /// <summary>Finds the font for <see cref="FontKey"/> when no font is set.</summary>
    public static Func<string, Font?>? FontResolver { get; set; }

    private Font? font;
    private KeyedReference<Font> fontLookup;

    /// <summary>The font; without one, the object under <see cref="FontKey"/> (a missing key is asked again only once new objects arrive).</summary>
    public Font? Font
    {
        get => font ??= fontLookup.Resolve(FontKey, FontResolver);
        set => font = value;
    }

    public string FontKey { get; set; } = "";

    public string Content { get; set; } = "";

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public bool SupportRichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text split into coloured runs as it will be drawn.</summary>
    public IReadOnlyList<TextRun> Runs =>
        SupportRichText ? RichText.Parse(Content, DrawColor) : [new TextRun(Content, DrawColor)];

    internal override void Populate(Rect rect, UiPlacement placement, List<DrawCommand> into)
    {
        if (string.IsNullOrEmpty(Content) || FontSize <= 0) return;
        into.Add(new TextCommand(Font, FontSize * placement.PixelScale.Y, Runs, rect, Alignment,
            HorizontalOverflow == HorizontalWrapMode.Wrap, LineSpacing, GameObject));
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Content = p.GetString("text") ?? Content;
        FontSize = p.GetInt("fontSize", FontSize);
        Alignment = PropertyValues.Enum(p, "alignment", Alignment);
        HorizontalOverflow = PropertyValues.Enum(p, "horizontalOverflow", HorizontalOverflow);
        SupportRichText = p.GetBool("richText", SupportRichText);
        LineSpacing = p.GetFloat("lineSpacing", LineSpacing);
        FontKey = p.GetString("fontKey") ?? FontKey;
    }
}
