using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Routines;

namespace Vondari.Engine.Tweening;

/// <summary>
/// One value moving from where it is to where it should be over a time, along an ease curve; it
/// belongs to a scene object and ends with it. A tween starts on the frame after it is made (after
/// its delay), advances by the world's scaled frame time, and calls <see cref="onComplete"/> once
/// at its end. Setters return the tween, so a script writes <c>Tweening.Move(t, p, 1):SetEase("OutQuad")</c>.
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>> begin;
    private Action<float>? apply;
    private Routine? routine;
    private float clock;
    private bool paused;
    private bool killed;

    internal Tween(Component owner, float duration, Func<Action<float>> begin, bool autoPlay = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "a tween lasts 0 seconds or more");
        Owner = owner;
        Duration = duration;
        this.begin = begin;
        TweenRegistry.Add(owner.GameObject, this);
        if (autoPlay) routine = owner.World.StartRoutine(Run(), owner);
    }

    /// <summary>The component whose object the tween belongs to.</summary>
    public Component Owner { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs, 1 by default; -1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Every second run goes back the way it came.</summary>
    public bool Yoyo { get; private set; }

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => clock;

    public bool IsComplete { get; private set; }

    /// <summary>Ended before its end: killed, or its object destroyed.</summary>
    public bool IsKilled => !IsComplete && (killed || Owner.IsDestroyed || Owner.GameObject.IsDestroyed);

    public bool IsPlaying => !paused && !IsComplete && !IsKilled;

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public Action? onComplete;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>The curve by name: "Linear", "OutQuad", "InOutSine", "OutBack", …</summary>
    public Tween SetEase(string ease) => SetEase(EaseCurves.Parse(ease));

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a delay is 0 seconds or more");
        Delay = seconds;
        return this;
    }

    public Tween SetLoops(int count, bool yoyo = false)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), "loops are 1 or more, or -1 for ever");
        Loops = count;
        Yoyo = yoyo;
        return this;
    }

    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete) return;
        if (complete) Finish();
        killed = !complete;
        Detach();
    }

    /// <summary>Takes the tween off its own routine, for a chain that drives it.</summary>
    internal void Detach()
    {
        if (routine is { } r) Owner.World.StopRoutine(r);
        routine = null;
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; true once it is over (completed, killed, or its object gone).</summary>
    internal bool Advance(float dt)
    {
        if (IsComplete || IsKilled) return true;
        if (paused) return false;
        clock += dt;
        if (clock < Delay) return false;
        var local = clock - Delay;
        if (Duration <= 0 || (Loops > 0 && local >= Duration * Loops))
        {
            Finish();
            return true;
        }
        var run = (long)(local / Duration);
        var p = (local - run * Duration) / Duration;
        if (Yoyo && run % 2 == 1) p = 1 - p;
        Set(p);
        return false;
    }

    private void Finish()
    {
        Set(Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1);
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Owner.World.Log.LogError("a tween's completion failed: " + e.Message);
        }
    }

    private void Set(float p)
    {
        if (Owner.IsDestroyed) return;
        apply ??= begin();
        apply(EaseCurves.Apply(Ease, p));
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return null;
            if (Advance(Owner.World.Time.DeltaTime)) yield break;
        }
    }
}
