using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Animations;

/// <summary>
/// A clip's tracks bound to the objects below one root, found by path once, so that sampling every
/// frame looks nothing up. A track whose path names no object animates nothing.
/// </summary>
public sealed class ClipBinding
{
    private readonly Transform?[] targets;
    private readonly SpriteRenderer?[] spriteRenderers;
    private readonly Renderer?[] renderers;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        Clip = clip;
        Root = root;
        var n = clip.Tracks.Count;
        targets = new Transform?[n];
        spriteRenderers = new SpriteRenderer?[n];
        renderers = new Renderer?[n];
        for (var i = 0; i < n; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            targets[i] = target;
            if (target is null) continue;
            if (track.Property is AnimatedProperty.Color or AnimatedProperty.Sprite)
            {
                spriteRenderers[i] = target.GameObject.GetComponent<SpriteRenderer>();
                renderers[i] = spriteRenderers[i] is null ? target.GameObject.GetComponent<Renderer>() : null;
            }
        }
    }

    public AnimationClip Clip { get; }

    public Transform Root { get; }

    public Transform? Target(int track) => targets[track];

    public SpriteRenderer? SpriteRendererOf(int track) => spriteRenderers[track] is { IsDestroyed: false } r ? r : null;

    /// <summary>A sprite renderer's colour, or that of the renderer's own first material.</summary>
    public void SetColor(int track, Color color)
    {
        if (SpriteRendererOf(track) is { } sr) sr.Color = color;
        else if (renderers[track] is { IsDestroyed: false } r && r.OwnMaterial(0) is { } m) m.Color = color;
    }
}
