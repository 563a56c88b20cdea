using Vondari.Engine.Core;

namespace Vondari.Engine.Animations;

/// <summary>
/// Runs a controller's states on its object: it enters the default state on start and switches
/// with <see cref="Play"/>; the state's clip is sampled every frame from the avatar's root (the
/// object itself without an avatar).
/// </summary>
public sealed class Animator : Behaviour
{
    private RuntimeAnimatorController? controller;
    private (AnimationClip Clip, float Speed)? current;
    private ClipBinding? binding;
    private double elapsed;

    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            CurrentState = null;
            current = null;
            binding = null;
        }
    }

    public Avatar? Avatar
    {
        get;
        set
        {
            field = value;
            binding = null;
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentState { get; private set; }

    public double StateTime => elapsed;

    /// <summary>Enters a state from its start; false when the controller has no such state or its clip is missing.</summary>
    public bool Play(string state)
    {
        if (controller?.Resolve(state) is not { } found) return false;
        CurrentState = state;
        current = found;
        binding = null;
        elapsed = 0;
        Show();
        return true;
    }

    protected internal override void Start()
    {
        if (CurrentState is null && controller?.DefaultState is { } first) Play(first);
    }

    protected internal override void Update() => Advance(World.Time.DeltaTime);

    public void Advance(float seconds)
    {
        if (current is null) return;
        elapsed += seconds * Speed * current.Value.Speed;
        Show();
    }

    protected override void OnCloned(Component original) => binding = null;

    private void Show()
    {
        var (clip, _) = current!.Value;
        if (binding is null)
        {
            var root = Avatar is { RootPath.Length: > 0 } a ? Transform.Find(a.RootPath) ?? Transform : Transform;
            binding = new ClipBinding(clip, root);
        }
        clip.Sample(binding, clip.ClipTime(elapsed));
    }
}
