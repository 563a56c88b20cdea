using Vondari.Lua;

namespace Vondari.Shell.Scene;

/// <summary>A point of the world's ground plane, as the path finder hands them to the scripts.</summary>
[LuaExport(Creatable = true)]
public sealed class Point
{
    public float X;
    public float Y;

    public Point()
    {
    }

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public override string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
