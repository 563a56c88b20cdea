namespace Vondari.Engine.Capture;

/// <summary>A rendered frame read back: 8-bit red, green and blue per pixel, rows from the top.</summary>
public sealed class FrameImage
{
    public FrameImage(int width, int height, byte[] rgb)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgb);
        if (rgb.Length != checked(width * height * 3)) throw new ArgumentException("the pixels do not fill the frame", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgb { get; }
}
