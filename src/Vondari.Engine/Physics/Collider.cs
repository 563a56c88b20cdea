using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Physics;

/// <summary>
/// A flat shape in the XY plane at its object's Z, for ray casts and trigger contacts. Rotation is
/// ignored; the objects' scales scale the shape.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts (enter, stay, exit) with the colliders it overlaps.</summary>
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    /// <summary>The shape's centre in the world.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y) + Offset * LossyScale();
        }
    }

    public float WorldZ => Transform.Position.Z;

    /// <summary>True when the world point lies inside or on the shape.</summary>
    public abstract bool Contains(Vector2 point);

    /// <summary>Distance along a ray in the plane to where it enters the shape (0 from inside), or null.</summary>
    internal abstract float? IntersectRay2D(Vector2 origin, Vector2 direction);

    internal abstract bool Overlaps(Collider other);

    protected Vector2 LossyScale()
    {
        var s = Vector2.One;
        for (var t = Transform; t != null; t = t.Parent) s *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
        return Vector2.Abs(s);
    }

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);

    protected internal override void OnDestroy() => World.Physics.Remove(this);

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        IsTrigger = p.GetBool("isTrigger", IsTrigger);
        Offset = PropertyValues.Vector2(p, "offset", Offset);
    }
}

/// <summary>An axis-aligned box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Rect WorldBounds
    {
        get
        {
            var half = Size * LossyScale() / 2;
            var c = WorldCenter;
            return Rect.FromMinMax(c - half, c + half);
        }
    }

    public override bool Contains(Vector2 point) => WorldBounds.Contains(point);

    internal override float? IntersectRay2D(Vector2 o, Vector2 d) => Shapes.RayBox(o, d, WorldBounds);

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => Shapes.BoxBox(WorldBounds, b.WorldBounds),
        CircleCollider c => Shapes.BoxCircle(WorldBounds, c.WorldCenter, c.WorldRadius),
        _ => false,
    };

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Size = PropertyValues.Vector2(p, "size", Size);
    }
}

/// <summary>A circle; an uneven scale uses its larger axis.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = LossyScale();
            return Radius * MathF.Max(s.X, s.Y);
        }
    }

    public override bool Contains(Vector2 point) => Vector2.DistanceSquared(point, WorldCenter) <= WorldRadius * WorldRadius;

    internal override float? IntersectRay2D(Vector2 o, Vector2 d) => Shapes.RayCircle(o, d, WorldCenter, WorldRadius);

    internal override bool Overlaps(Collider other) => other switch
    {
        CircleCollider c => Vector2.Distance(WorldCenter, c.WorldCenter) < WorldRadius + c.WorldRadius,
        BoxCollider b => Shapes.BoxCircle(b.WorldBounds, WorldCenter, WorldRadius),
        _ => false,
    };

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        Radius = p.GetFloat("radius", Radius);
    }
}
