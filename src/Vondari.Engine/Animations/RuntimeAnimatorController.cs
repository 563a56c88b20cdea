namespace Vondari.Engine.Animations;

/// <summary>What an <see cref="Animator"/> runs: named states, each showing a clip.</summary>
public abstract class RuntimeAnimatorController
{
    protected RuntimeAnimatorController(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    /// <summary>The state an animator enters first; null when there are no states.</summary>
    public abstract string? DefaultState { get; }

    /// <summary>The clip a state shows and its speed; null for a name that is not a state (or whose clip is missing).</summary>
    public abstract (AnimationClip Clip, float Speed)? Resolve(string state);

    public abstract IReadOnlyList<string> StateNames { get; }

    public override string ToString() => $"{GetType().Name} {Name}";
}
