using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Routines;

namespace Vondari.Engine.Tweening;

/// <summary>
/// Tweens played one after another: each <see cref="Append"/> starts a new step, <see cref="Join"/>
/// adds a tween to the last step (they run together), and steps may also be pauses and calls. A
/// chain starts on the frame after it is made and belongs to a scene object, ending with it. A tween
/// handed to a chain is driven by the chain from then on.
/// </summary>
public sealed class TweenChain
{
    private readonly List<List<Func<float, bool>>> steps = new();
    private readonly Component owner;
    private readonly Routine routine;
    private int current;
    private bool paused;
    private bool killed;

    public TweenChain(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner.Transform;
        routine = owner.World.StartRoutine(Run(), this.owner);
    }

    public bool IsComplete { get; private set; }

    /// <summary>Ended before its last step: killed, or its object destroyed.</summary>
    public bool IsKilled => !IsComplete && (killed || owner.IsDestroyed || owner.GameObject.IsDestroyed);

    public bool IsPlaying => !paused && !IsComplete && !IsKilled;

    /// <summary>Called once after the last step.</summary>
    public Action? onComplete;

    public TweenChain Append(Tween tween) => Add(Drive(tween), newStep: true);

    public TweenChain Join(Tween tween) => Add(Drive(tween), newStep: steps.Count == 0);

    public TweenChain AppendInterval(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a pause is 0 seconds or more");
        var left = seconds;
        return Add(dt => (left -= dt) <= 0, newStep: true);
    }

    public TweenChain AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(_ =>
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                owner.World.Log.LogError("a tween chain's call failed: " + e.Message);
            }
            return true;
        }, newStep: true);
    }

    public void Pause() => paused = true;

    public void Play() => paused = false;

    public void Kill()
    {
        if (IsComplete) return;
        killed = true;
        owner.World.StopRoutine(routine);
    }

    private static Func<float, bool> Drive(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Detach();
        return tween.Advance;
    }

    private TweenChain Add(Func<float, bool> step, bool newStep)
    {
        if (IsComplete || IsKilled) throw new InvalidOperationException("the chain has ended; make a new one");
        if (newStep) steps.Add([step]);
        else steps[^1].Add(step);
        return this;
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return null;
            if (paused) continue;
            var dt = owner.World.Time.DeltaTime;
            while (current < steps.Count)
            {
                var step = steps[current];
                var done = true;
                for (var i = 0; i < step.Count; i++)
                    if (!step[i](dt)) done = false;
                if (!done) break;
                current++;
                dt = 0;
            }
            // a chain still being filled in (no step yet) waits for its first one
            if (current < steps.Count || steps.Count == 0) continue;
            IsComplete = true;
            try
            {
                onComplete?.Invoke();
            }
            catch (Exception e)
            {
                owner.World.Log.LogError("a tween chain's completion failed: " + e.Message);
            }
            yield break;
        }
    }
}
