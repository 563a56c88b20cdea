using System.Numerics;
using System.Runtime.CompilerServices;
using Vondari.Engine.Core;
using Vondari.Engine.Logging;

namespace Vondari.Engine.Physics;

/// <summary>
/// The colliders of a world: ray casts, line casts, point queries, and trigger contacts worked
/// out once per fixed step. A pair reports enter on the step it starts to overlap, stay on each
/// later step, exit on the step it stops (or when one side goes away). Both sides are told.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private readonly EngineLog log;
    private readonly List<Collider> colliders = new();
    private HashSet<(Collider, Collider)> contacts = new();

    internal PhysicsWorld(EngineLog log) => this.log = log;

    public IReadOnlyList<Collider> Colliders => colliders;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>
    /// Every collider the ray meets, nearest first. A ray with a depth component meets each
    /// shape where it crosses the shape's plane; a ray in the plane meets its outline.
    /// </summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var d = ray.Direction;
        var flat = MathF.Abs(d.Z) < 1e-6f;
        var d2 = flat ? Vector2.Normalize(new Vector2(d.X, d.Y)) : default;
        foreach (var c in colliders)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (flat)
            {
                if (c.IntersectRay2D(new Vector2(ray.Origin.X, ray.Origin.Y), d2) is { } t && t <= maxDistance)
                    hits.Add(new RaycastHit(c, ray.GetPoint(t), t));
            }
            else
            {
                var t = (c.WorldZ - ray.Origin.Z) / d.Z;
                if (t < 0 || t > maxDistance) continue;
                var p = ray.GetPoint(t);
                if (c.Contains(new Vector2(p.X, p.Y))) hits.Add(new RaycastHit(c, p, t));
            }
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>True if something lies on the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var delta = end - start;
        if (delta == Vector3.Zero)
        {
            var at = OverlapPoint(new Vector2(start.X, start.Y), layerMask);
            hit = at is null ? default : new RaycastHit(at, start, 0);
            return at != null;
        }
        return Raycast(new Ray(start, delta), out hit, delta.Length(), layerMask);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public Collider? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        colliders.FirstOrDefault(c => (layerMask & (1 << c.GameObject.Layer)) != 0 && c.Contains(point));

    internal void Add(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>Works out the trigger contacts of one fixed step and tells the objects.</summary>
    internal void Step()
    {
        var now = new HashSet<(Collider, Collider)>();
        var live = colliders.ToArray();
        for (var i = 0; i < live.Length; i++)
        for (var j = i + 1; j < live.Length; j++)
        {
            var (a, b) = (live[i], live[j]);
            if (!(a.IsTrigger || b.IsTrigger) || a.GameObject == b.GameObject) continue;
            if (a.Overlaps(b)) now.Add(Ordered(a, b));
        }
        foreach (var pair in contacts)
            if (!now.Contains(pair)) Tell(pair, static (h, o) => (h as ITriggerExitHandler)?.OnTriggerExit(o), "OnTriggerExit");
        foreach (var pair in now)
        {
            if (contacts.Contains(pair)) Tell(pair, static (h, o) => (h as ITriggerStayHandler)?.OnTriggerStay(o), "OnTriggerStay");
            else Tell(pair, static (h, o) => (h as ITriggerEnterHandler)?.OnTriggerEnter(o), "OnTriggerEnter");
        }
        contacts = now;
    }

    private static (Collider, Collider) Ordered(Collider a, Collider b) =>
        RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    private void Tell((Collider A, Collider B) pair, Action<Component, Collider> call, string what)
    {
        Notify(pair.A, pair.B, call, what);
        Notify(pair.B, pair.A, call, what);
    }

    private void Notify(Collider self, Collider other, Action<Component, Collider> call, string what)
    {
        if (self.IsDestroyed || self.GameObject.IsDestroyed) return;
        foreach (var c in self.GameObject.Components.ToArray())
        {
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                call(c, other);
            }
            catch (Exception e)
            {
                log.LogError($"{what} of {c} failed: {e}");
            }
        }
    }
}
