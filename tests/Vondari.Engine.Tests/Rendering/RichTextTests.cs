/*
 * Checks how RichText splits text into coloured runs and how it strips the tags. Each case writes
 * its expected runs as text|colour joined by semicolons, with Name turning colours into short
 * labels, so case texts should avoid both separators.
 */
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Rendering;

public class RichTextTests
{
    /// <summary>
    /// Name compares with ==, so the components are divided by 255 here to equal the parsed
    /// #dd1f43.
    /// </summary>
    private static readonly Color Red = new(0xdd / 255f, 0x1f / 255f, 0x43 / 255f);

    /// <summary>
    /// Closing a nested tag returns to the enclosing colour, and an unclosed one lasts to the end.
    /// A stray closing tag, or a colour that is not hexadecimal, stays as literal text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|W")]
    [InlineData("a<color=#dd1f43>b</color>c", "a|W;b|R;c|W")]
    [InlineData("<COLOR=#dd1f43>x</COLOR>", "x|R")]
    [InlineData("a<color=#dd1f4380>b</color>", "a|W;b|R/")]
    [InlineData("<color=#dd1f43>a<color=#ffffff>b</color>c</color>", "a|R;b|W;c|R")]
    [InlineData("a</color>b", "a</color>b|W")]
    [InlineData("<color=red>a</color>", "<color=red>a</color>|W")]
    [InlineData("<color=#dd1f43>open", "open|R")]
    [InlineData("1 < 2", "1 < 2|W")]
    public void Colour_tags_split_text_into_runs(string text, string expected)
    {
        var runs = RichText.Parse(text, Color.White);
        var described = string.Join(";", runs.Select(r => r.Text + "|" + Name(r.Color)));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void Stripping_keeps_what_reads()
    {
        const string message = "修复客户端\n<color=#dd1f43>*注意：</color>使用“<color=#dd1f43>客户端修复</color>”功能";
        Assert.Equal("修复客户端\n*注意：使用“客户端修复”功能", RichText.Strip(message));
    }

    private static string Name(Color c)
    {
        if (c == Color.White) return "W";
        if (c == Red) return "R";
        // Matches red with any alpha below 1, as from the eight-digit form, where 80 gives
        // 128/255.
        if (c with { A = 1 } == Red && c.A < 1) return "R/";
        return c.ToString();
    }
}
