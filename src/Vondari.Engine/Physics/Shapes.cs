/*
 * Answers the colliders' overlap and ray questions in the XY plane, keeping no state. Overlap is
 * strict, so shapes that merely touch do not overlap, while a ray grazing an edge still hits.
 */
using System.Numerics;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Physics;

/// <summary>Intersection tests of flat shapes; rays take a unit direction and answer the distance.</summary>
internal static class Shapes
{
    public static bool BoxBox(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static bool BoxCircle(Rect box, Vector2 center, float radius)
    {
        var closest = Vector2.Clamp(center, box.Min, box.Max);
        return Vector2.DistanceSquared(closest, center) < radius * radius;
    }

    public static float? RayBox(Vector2 o, Vector2 d, Rect box)
    {
        if (box.Contains(o)) return 0;
        // Starting tMin at 0 rejects a box behind the origin, since its tMax comes out negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, box.X, box.XMax, ref tMin, ref tMax)) return null;
        if (!Slab(o.Y, d.Y, box.Y, box.YMax, ref tMin, ref tMax)) return null;
        return tMin;
    }

    public static float? RayCircle(Vector2 o, Vector2 d, Vector2 c, float r)
    {
        var m = o - c;
        var cc = Vector2.Dot(m, m) - r * r;
        if (cc <= 0) return 0;
        var b = Vector2.Dot(m, d);
        if (b > 0) return null;
        var disc = b * b - cc;
        if (disc < 0) return null;
        // The smaller root is the entry point: from (-3,0) along (1,0) to a unit circle at the
        // origin, b = -3, cc = 8, disc = 1, giving 2.
        return -b - MathF.Sqrt(disc);
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float tMin, ref float tMax)
    {
        // A ray parallel to this axis's sides would divide by zero; it passes only if it already
        // runs between them.
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        var t1 = (lo - o) / d;
        var t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}
