using System.Text;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Desktop;

/// <summary>A line of laid-out text: its coloured pieces and its width.</summary>
internal sealed record TextLine(IReadOnlyList<TextRun> Pieces, float Width);

/// <summary>
/// Breaks coloured runs into lines: at line breaks, and with wrapping where the next character
/// would pass the width (at the last space of the line when there is one, else anywhere, as
/// Chinese text needs). A surrogate pair stays one character; a lone surrogate, which the font
/// system cannot draw, becomes U+FFFD.
/// </summary>
internal static class TextLayout
{
    private const string Replacement = "\uFFFD";

    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, bool wrap, float maxWidth, Func<string, float> measure)
    {
        var chars = new List<(string Char, Color Color)>();
        foreach (var run in runs)
            foreach (var ch in Characters(run.Text))
                chars.Add((ch, run.Color));
        var lines = new List<TextLine>();
        var line = new List<(string Char, Color Color)>();
        for (var i = 0; i < chars.Count; i++)
        {
            var (ch, color) = chars[i];
            if (ch == "\r") continue;
            if (ch == "\n")
            {
                lines.Add(Make(line, measure));
                line.Clear();
                continue;
            }
            line.Add((ch, color));
            if (!wrap || maxWidth <= 0 || line.Count == 1 || measure(Plain(line)) <= maxWidth) continue;
            var space = line.FindLastIndex(c => c.Char == " ");
            var cut = space > 0 ? space : line.Count - 1;
            lines.Add(Make(line.GetRange(0, cut), measure));
            var rest = line.GetRange(space > 0 ? cut + 1 : cut, line.Count - (space > 0 ? cut + 1 : cut));
            line.Clear();
            line.AddRange(rest);
        }
        lines.Add(Make(line, measure));
        return lines;
    }

    /// <summary>The text's characters as the font system counts them: whole code points.</summary>
    private static IEnumerable<string> Characters(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return text.Substring(i, 2);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                yield return Replacement;
            }
            else
            {
                yield return c.ToString();
            }
        }
    }

    private static string Plain(List<(string Char, Color Color)> line)
    {
        var b = new StringBuilder();
        foreach (var (ch, _) in line) b.Append(ch);
        return b.ToString();
    }

    private static TextLine Make(List<(string Char, Color Color)> line, Func<string, float> measure)
    {
        var pieces = new List<TextRun>();
        var start = 0;
        for (var i = 1; i <= line.Count; i++)
        {
            if (i < line.Count && line[i].Color == line[start].Color) continue;
            pieces.Add(new TextRun(Plain(line.GetRange(start, i - start)), line[start].Color));
            start = i;
        }
        return new TextLine(pieces, line.Count == 0 ? 0 : measure(Plain(line)));
    }
}
