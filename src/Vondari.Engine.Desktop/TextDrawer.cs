using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Vondari.Engine.Rendering;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vondari.Engine.Desktop;

/// <summary>
/// Draws text commands: one glyph cache per engine font, glyphs rasterised when first drawn. A
/// character that no font has is drawn as <see cref="Placeholder"/>, a hollow box.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    public const char Placeholder = '\u25A1';

    private readonly SpriteBatch batch;
    private readonly Font defaultFont;
    private readonly Dictionary<Font, FontSystem> systems = new(ReferenceEqualityComparer.Instance);

    public TextDrawer(GraphicsDevice device, Font defaultFont)
    {
        batch = new SpriteBatch(device);
        this.defaultFont = defaultFont;
    }

    public void Draw(TextCommand command, int screenHeight)
    {
        var size = Math.Clamp((int)MathF.Round(command.PixelSize), 1, 512);
        var font = System(command.Font ?? defaultFont).GetFont(size);
        var box = command.Box;
        var lines = TextLayout.Lines(command.Runs, command.Wrap, box.Width, s => font.MeasureString(s).X);
        var lineHeight = font.LineHeight * command.LineSpacing;
        var total = lineHeight * lines.Count;
        // The sprite batch counts downwards from the top edge of the screen.
        var top = screenHeight - box.YMax;
        var column = (int)command.Alignment % 3;
        var y = ((int)command.Alignment / 3) switch
        {
            0 => top,
            1 => top + (box.Height - total) / 2,
            _ => top + box.Height - total,
        };
        foreach (var line in lines)
        {
            var x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - line.Width) / 2,
                _ => box.XMax - line.Width,
            };
            foreach (var piece in line.Pieces)
            {
                font.DrawText(batch, piece.Text, new XnaVector2(MathF.Round(x), MathF.Round(y)), DrawListRenderer.Premultiply(piece.Color));
                x += font.MeasureString(piece.Text).X;
            }
            y += lineHeight;
        }
    }

    /// <summary>Opens the batch that <see cref="Draw"/> adds to; texts in a row share one.</summary>
    public void Begin() => batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);

    public void End() => batch.End();

    public void Dispose()
    {
        batch.Dispose();
        foreach (var s in systems.Values) s.Dispose();
    }

    private FontSystem System(Font font)
    {
        if (systems.TryGetValue(font, out var system)) return system;
        system = new FontSystem { DefaultCharacter = Placeholder };
        system.AddFont(font.Data);
        // Every text also falls back on the default font and its fallbacks, so no glyph goes missing.
        foreach (var fallback in font.Fallbacks.Append(defaultFont).Concat(defaultFont.Fallbacks).Distinct())
            if (fallback != font) system.AddFont(fallback.Data);
        systems[font] = system;
        return system;
    }
}
