using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Desktop;
using Vondari.Engine.Hosting;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Color = Vondari.Engine.Rendering.Color;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>Lines of <see cref="Glyphs"/>: text, top edge of its band on a 1280 × 720 window.</summary>
    public static readonly (string Text, int Top)[] GlyphLines =
    [
        // A private-use character no font has, between two letters; a lone surrogate; an emoji pair.
        ("A\uE000B \uD800 \U0001F600", 100),
        // Tags that do not parse and a closing tag with nothing open stay as text; an unclosed one colours the rest.
        ("<color=#zz>x</color></color> <color=#ff0000>red", 300),
    ];

    /// <summary>Draws <see cref="GlyphLines"/> in white on black, 48 units high, from x = 100, and shoots them.</summary>
    private static int Glyphs(string png, string font, string fallback)
    {
        var world = NewWorld();
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        var canvas = world.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        foreach (var (text, top) in GlyphLines)
        {
            var o = world.CreateObject("Line");
            o.Layer = Layers.UI;
            o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(100, -top);
            rt.SizeDelta = new Vector2(1100, 80);
            var t = o.AddComponent<Text>();
            t.Content = text;
            t.FontSize = 48;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        using var host = new DesktopHost(world, new DesktopHostOptions("Vondari glyphs", font, png, FallbackFontPaths: [fallback]));
        var result = host.Run(timeout: TimeSpan.FromSeconds(60));
        Console.WriteLine($"result {result}");
        return result == HostRunResult.Quit && File.Exists(png) ? 0 : 3;
    }
}
