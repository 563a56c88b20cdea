using Vondari.Engine.Core;

namespace Vondari.Engine.Animations;

/// <summary>One state of a controller: its name, the object key of its clip, and its speed.</summary>
public sealed record AnimatorState(string Name, string ClipKey, float Speed = 1f);

/// <summary>
/// A controller of named states whose clips are named by object key and found, once each, through
/// <see cref="ClipResolver"/> when a state is first entered.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly AnimatorState[] states;
    private readonly KeyedReference<AnimationClip>[] lookups;
    private readonly AnimationClip?[] clips;

    /// <summary>Finds clips by object key; the shell sets it.</summary>
    public static Func<string, AnimationClip?>? ClipResolver { get; set; }

    public AnimatorController(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(states);
        this.states = states.ToArray();
        if (this.states.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != this.states.Length)
            throw new ArgumentException("state names must be unique", nameof(states));
        if (defaultState is not null && Array.FindIndex(this.states, s => s.Name == defaultState) < 0)
            throw new ArgumentException($"the default state {defaultState} is not one of the states", nameof(defaultState));
        DefaultState = defaultState ?? (this.states.Length > 0 ? this.states[0].Name : null);
        lookups = new KeyedReference<AnimationClip>[this.states.Length];
        clips = new AnimationClip?[this.states.Length];
    }

    public IReadOnlyList<AnimatorState> States => states;

    public override string? DefaultState { get; }

    public override IReadOnlyList<string> StateNames => states.Select(s => s.Name).ToArray();

    public override (AnimationClip Clip, float Speed)? Resolve(string state)
    {
        var i = Array.FindIndex(states, s => s.Name == state);
        if (i < 0) return null;
        var clip = clips[i] ??= lookups[i].Resolve(states[i].ClipKey, ClipResolver);
        return clip is null ? null : (clip, states[i].Speed);
    }
}
