namespace Vondari.Engine.Rendering;

/// <summary>A colour with straight alpha, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color Black => new(0, 0, 0);
    public static Color White => new(1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);
}
