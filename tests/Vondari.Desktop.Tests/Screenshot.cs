using StbImageSharp;

namespace Vondari.Desktop.Tests;

/// <summary>A PNG written by the host, read back for pixel checks; positions count from the top-left.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    public Screenshot(string path) => image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    public int Width => image.Width;

    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many pixels of the rectangle from (x0, y0) up to (x1, y1), exclusive, match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (match(At(x, y))) n++;
        return n;
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static bool White((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
}
