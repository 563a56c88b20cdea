using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Animations;

/// <summary>How a clip goes on after its length.</summary>
public enum AnimationWrap
{
    /// <summary>From the start again.</summary>
    Loop,

    /// <summary>Holds the last pose and stops.</summary>
    Once,
}

/// <summary>
/// Keyframed animation of an object and its named children: positions, rotations, scales, colours
/// and sprite frames over <see cref="Length"/> seconds, looping or once.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Finds the sprites that sprite tracks name by object key; the shell sets it.</summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    public AnimationClip(string name, float length, AnimationWrap wrap, IReadOnlyList<AnimationTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Wrap = wrap;
        Tracks = tracks;
    }

    public string Name { get; set; }

    /// <summary>Seconds; a clip of length 0 shows its first keys.</summary>
    public float Length { get; }

    public AnimationWrap Wrap { get; }

    public bool IsLooping => Wrap == AnimationWrap.Loop;

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The clip time that an elapsed play time shows.</summary>
    public float ClipTime(double elapsed)
    {
        if (Length <= 0 || elapsed <= 0) return 0;
        if (Wrap == AnimationWrap.Once) return (float)Math.Min(elapsed, Length);
        return (float)(elapsed % Length);
    }

    /// <summary>Puts the pose at clip time <paramref name="time"/> on the bound objects.</summary>
    public void Sample(ClipBinding binding, float time)
    {
        ArgumentNullException.ThrowIfNull(binding);
        for (var i = 0; i < Tracks.Count; i++)
        {
            if (binding.Target(i) is not { IsDestroyed: false } target) continue;
            var track = Tracks[i];
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = AsVector3(track.Evaluate(time));
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = AsVector3(track.Evaluate(time));
                    break;
                case AnimatedProperty.Rotation:
                    var e = track.Evaluate(time) * (MathF.PI / 180f);
                    target.LocalRotation = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
                    break;
                case AnimatedProperty.Color:
                    var c = track.Evaluate(time);
                    binding.SetColor(i, new Color(c.X, c.Y, c.Z, c.W));
                    break;
                case AnimatedProperty.Sprite:
                    if (binding.SpriteRendererOf(i) is { } sr && track.SpriteAt(time, SpriteResolver) is { } sprite) sr.Sprite = sprite;
                    break;
            }
        }
    }

    /// <summary>Sample on a root without keeping a binding (tools and tests).</summary>
    public void SampleAnimation(GameObject root, float time) => Sample(new ClipBinding(this, root.Transform), time);

    public override string ToString() => $"AnimationClip {Name}";

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
