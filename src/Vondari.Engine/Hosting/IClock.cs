using System.Diagnostics;

namespace Vondari.Engine.Hosting;

/// <summary>The one source of real time for a world: frames, timers and routines read it.</summary>
public interface IClock
{
    /// <summary>Time since the clock started.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>Wall-clock time for people playing.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => watch.Elapsed;
}

/// <summary>Time that only moves when told to, so tests step frames by hand and never sleep.</summary>
public sealed class ManualClock : IClock
{
    private long ticks;

    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "time cannot run backwards");
        Interlocked.Add(ref ticks, by.Ticks);
    }
}
