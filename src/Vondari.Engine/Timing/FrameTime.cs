namespace Vondari.Engine.Timing;

/// <summary>The clocks of the frame loop: frame time, scaled game time and real time.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of game time between fixed steps.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A single frame never advances game time by more than this, so a stall does not run away.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since start; inside a fixed step, the time of that step.</summary>
    public double Time { get; private set; }

    public double FixedTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; private set; }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(double realNow)
    {
        var real = Math.Max(0, realNow - RealtimeSinceStartup);
        RealtimeSinceStartup = realNow;
        UnscaledDeltaTime = (float)real;
        // Game time accumulates in double so long runs and exact steps do not drift.
        var scaled = Math.Min(real, MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FixedAccumulator += scaled;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps float rounding from losing a step at exact multiples.
        if (FixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        FixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}
