using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Animations;

/// <summary>What a track animates on the object it names.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied yaw Y, pitch X, roll Z.</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>A sprite renderer's colour, or the colour of a renderer's own first material (r, g, b, a).</summary>
    Color,

    /// <summary>A sprite renderer's sprite, named by object key; it changes at each key, never blends.</summary>
    Sprite,
}

/// <summary>
/// Keys of one property of one object below the animated object (its <see cref="Path"/>, empty for
/// the object itself). Values are linear between keys and hold before the first and after the last.
/// </summary>
public sealed class AnimationTrack
{
    private KeyedReference<Sprite>[] spriteLookups = [];
    private Sprite?[] sprites = [];

    /// <param name="times">Key times in seconds, not decreasing.</param>
    /// <param name="values">One value per key (unused components zero); for sprite tracks, none.</param>
    /// <param name="spriteKeys">For sprite tracks, one object key per key.</param>
    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values, string[]? spriteKeys = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(times));
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("key times must not decrease", nameof(times));
        if (property == AnimatedProperty.Sprite)
        {
            if (spriteKeys is null || spriteKeys.Length != times.Length) throw new ArgumentException("a sprite track needs one object key per key", nameof(spriteKeys));
            spriteLookups = new KeyedReference<Sprite>[times.Length];
            sprites = new Sprite?[times.Length];
        }
        else if (values.Length != times.Length) throw new ArgumentException("a track needs one value per key", nameof(values));
        Path = path;
        Property = property;
        Times = times;
        Values = values;
        SpriteKeys = spriteKeys ?? [];
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public string[] SpriteKeys { get; }

    public float End => Times[^1];

    /// <summary>The value at a time: linear between the two keys around it.</summary>
    public Vector4 Evaluate(float time)
    {
        var i = KeyBefore(time);
        if (i < 0) return Values[0];
        if (i == Times.Length - 1) return Values[i];
        var span = Times[i + 1] - Times[i];
        var t = span > 0 ? (time - Times[i]) / span : 1f;
        return Vector4.Lerp(Values[i], Values[i + 1], t);
    }

    /// <summary>The sprite of the last key at or before the time (the first before any key).</summary>
    public Sprite? SpriteAt(float time, Func<string, Sprite?>? resolver)
    {
        var i = Math.Max(0, KeyBefore(time));
        return sprites[i] ??= spriteLookups[i].Resolve(SpriteKeys[i], resolver);
    }

    /// <summary>The index of the last key at or before the time; -1 before the first.</summary>
    private int KeyBefore(float time)
    {
        int lo = 0, hi = Times.Length - 1;
        if (time < Times[0]) return -1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (Times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
