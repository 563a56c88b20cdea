using Vondari.Engine.Animations;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Shell.Assets;

/// <summary>
/// [0] the default clip's key (may be empty), [1..] more clip keys, each added under the clip's own
/// name; then the default clip plays, if there is one. A key that finds no clip adds nothing.
/// </summary>
internal sealed class AnimationAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<Animation>() is not { } animation) return;
        if (tokens.Length > 0 && !string.IsNullOrEmpty(tokens[0])) animation.Clip = Lookup(tokens[0]) as AnimationClip;
        for (var i = 1; i < tokens.Length; i++)
        {
            if (string.IsNullOrEmpty(tokens[i])) continue;
            // The pool has logged a missing key; without a clip there is no name to add it under.
            if (Lookup(tokens[i]) is AnimationClip clip) animation.AddClip(clip, clip.Name);
        }
        if (animation.Clip is not null) animation.Play();
    }
}

/// <summary>[0] avatar key: the animator's avatar, when the key names exactly an avatar, else none.</summary>
internal sealed class AnimatorAvatarAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<Animator>() is { } animator && tokens.Length > 0) animator.Avatar = Exact<Avatar>(tokens[0]);
    }
}

/// <summary>[0] controller key: the animator's controller, of any kind of run-time controller, else none.</summary>
internal sealed class AnimatorControllerAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<Animator>() is { } animator && tokens.Length > 0)
            animator.RuntimeAnimatorController = Lookup(tokens[0]) as RuntimeAnimatorController;
    }
}

/// <summary>[0] mesh key: the mesh the particle renderer draws per particle, when the key names exactly a mesh.</summary>
internal sealed class ParticleSystemRendererMeshAssembler : ComponentAssembler
{
    public override void Assemble(GameObject go, string[] tokens)
    {
        if (go.GetComponent<ParticleSystemRenderer>() is { } renderer && tokens.Length > 0) renderer.Mesh = Exact<Mesh>(tokens[0]);
    }
}
