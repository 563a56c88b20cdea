using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tweening;

/// <summary>
/// Makes tweens: a transform moved, scaled or turned, an object faded, or a number handed to a
/// function, each from where it is when the tween begins to the value given, over a number of
/// seconds. A tween belongs to the object it changes and ends with it.
/// </summary>
public static class Tweening
{
    /// <summary>To a position in the world.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(transform, duration, () =>
        {
            var from = transform.Position;
            return p => transform.Position = Vector3.Lerp(from, to, p);
        });
    }

    /// <summary>To a position relative to the parent.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(transform, duration, () =>
        {
            var from = transform.LocalPosition;
            return p => transform.LocalPosition = Vector3.Lerp(from, to, p);
        });
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Tween(transform, duration, () =>
        {
            var from = transform.LocalScale;
            return p => transform.LocalScale = Vector3.Lerp(from, to, p);
        });
    }

    /// <summary>To a local rotation given as angles in degrees about x, y and z (applied z, then x, then y).</summary>
    public static Tween Rotate(Transform transform, Vector3 toDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = toDegrees * (MathF.PI / 180f);
        var to = Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
        return new Tween(transform, duration, () =>
        {
            var from = transform.LocalRotation;
            return p => transform.LocalRotation = Quaternion.Slerp(from, to, p);
        });
    }

    /// <summary>The opacity of the object's sprite, text or UI graphic, to <paramref name="alpha"/> (0..1).</summary>
    public static Tween Fade(GameObject gameObject, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var (get, set) = ColorOf(gameObject);
        return new Tween(gameObject.Transform, duration, () =>
        {
            var start = get();
            return p => set(start with { A = start.A + (alpha - start.A) * p });
        });
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> every frame.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(owner.Transform, duration, () => p => onUpdate(from + (to - from) * p));
    }

    /// <summary>Ends every tween of the object where it is (or, with <paramref name="complete"/>, at its end); the number ended.</summary>
    public static int Kill(GameObject gameObject, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var n = 0;
        foreach (var t in TweenRegistry.Take(gameObject))
        {
            if (t.IsComplete || t.IsKilled) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static (Func<Color> Get, Action<Color> Set) ColorOf(GameObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is { } sprite) return (() => sprite.Color, c => sprite.Color = c);
        if (go.GetComponent<Graphic>() is { } graphic) return (() => graphic.Color, c => graphic.Color = c);
        if (go.GetComponent<TextMesh>() is { } text) return (() => text.Color, c => text.Color = c);
        throw new ArgumentException($"{go.Name} has no sprite, text or UI graphic to fade", nameof(go));
    }
}
