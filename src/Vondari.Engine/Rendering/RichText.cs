using System.Text;

namespace Vondari.Engine.Rendering;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits text with colour tags ("&lt;color=#rrggbb&gt;…&lt;/color&gt;", also "#rrggbbaa", nestable)
/// into runs. A tag that does not parse, or a closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    public static IReadOnlyList<TextRun> Parse(string text, Color baseColor)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();
        var color = baseColor;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var opened))
            {
                if (opened.HasValue || colors.Count > 0)
                {
                    Flush();
                    if (opened is { } o)
                    {
                        colors.Push(color);
                        color = o with { A = o.A * baseColor.A };
                    }
                    else
                    {
                        color = colors.Pop();
                    }
                    i += length;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), color));
            current.Clear();
        }
    }

    /// <summary>Text without its colour tags, as it reads.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    /// <summary>Recognises a tag at <paramref name="at"/>: an opening colour tag (its colour) or a closing one (null).</summary>
    private static bool TryTag(string text, int at, out int length, out Color? opened)
    {
        opened = null;
        length = 0;
        var span = text.AsSpan(at);
        if (span.StartsWith(Close, StringComparison.OrdinalIgnoreCase))
        {
            length = Close.Length;
            return true;
        }
        if (!span.StartsWith(Open, StringComparison.OrdinalIgnoreCase)) return false;
        var end = span.IndexOf('>');
        if (end < 0) return false;
        var value = span[Open.Length..end].Trim('"');
        if (!Color.TryParseHex(value, out var c)) return false;
        opened = c;
        length = end + 1;
        return true;
    }
}
