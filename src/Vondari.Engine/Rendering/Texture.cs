namespace Vondari.Engine.Rendering;

/// <summary>
/// A picture in memory: RGBA bytes, four per pixel, top row first. The backend uploads it on
/// first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private byte[] pixels;

    public Texture(string name, int width, int height, byte[] rgba, bool premultiplied = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"a {width}x{height} texture needs {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        pixels = rgba;
        Premultiplied = premultiplied;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True when the colour channels are already multiplied by alpha.</summary>
    public bool Premultiplied { get; private set; }

    /// <summary>Raised by every change of the pixels, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>A texture of one colour, for plain shapes and tests.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var rgba = new byte[width * height * 4];
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        return new Texture(name, width, height, rgba);
    }

    public void SetPixels(byte[] rgba, bool premultiplied)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != pixels.Length) throw new ArgumentException("pixel count differs from the texture's size", nameof(rgba));
        pixels = rgba;
        Premultiplied = premultiplied;
        Version++;
    }

    /// <summary>The pixels with colour multiplied by alpha (a copy unless they already are).</summary>
    public byte[] GetPremultipliedPixels()
    {
        var copy = pixels.ToArray();
        if (Premultiplied) return copy;
        for (var i = 0; i < copy.Length; i += 4)
        {
            var a = copy[i + 3];
            if (a == 255) continue;
            copy[i] = (byte)((copy[i] * a + 127) / 255);
            copy[i + 1] = (byte)((copy[i + 1] * a + 127) / 255);
            copy[i + 2] = (byte)((copy[i + 2] * a + 127) / 255);
        }
        return copy;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
