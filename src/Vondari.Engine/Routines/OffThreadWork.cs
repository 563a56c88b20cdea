namespace Vondari.Engine.Routines;

/// <summary>
/// Counts, process-wide, the engine's work running on other threads: bundle reads, transfers and
/// background work not run inline. A host that steps game time by hand waits here before a frame,
/// so that game time never runs ahead of a worker however busy the machine is; a game on the
/// system clock never waits. A piece of work counts until its result can be seen as done.
/// </summary>
public static class OffThreadWork
{
    private static readonly object Gate = new();
    private static int running;

    /// <summary>Pieces of work started and not yet done.</summary>
    public static int Running => Volatile.Read(ref running);

    public static void Begin() => Interlocked.Increment(ref running);

    public static void End()
    {
        if (Interlocked.Decrement(ref running) > 0) return;
        lock (Gate) Monitor.PulseAll(Gate);
    }

    /// <summary>Blocks until no work is running; false when some still runs after <paramref name="patience"/>.</summary>
    public static bool WaitIdle(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        lock (Gate)
        {
            while (Running > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // The last End pulses under the lock, so it cannot slip in between the check and the wait.
                Monitor.Wait(Gate, left);
            }
        }
        return true;
    }
}
