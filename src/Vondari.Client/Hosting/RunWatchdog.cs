namespace Vondari.Client.Hosting;

/// <summary>
/// Enforces <c>--timeout</c> from outside the frame thread: the frame loop ends a run itself when
/// its time is up, but a frame that never returns (a native call that hangs, a script the guard
/// could not reach) would keep it from ever looking. Once the limit and a grace period have passed
/// without <see cref="Dispose"/>, the watchdog's own thread calls the expiry action, which ends
/// the process.
/// </summary>
public sealed class RunWatchdog : IDisposable
{
    /// <summary>Time the frame loop gets beyond the limit to end the run by itself.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly ManualResetEventSlim finished = new();
    private readonly Thread thread;

    public RunWatchdog(TimeSpan limit, Action expired)
    {
        ArgumentNullException.ThrowIfNull(expired);
        if (limit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limit), "the limit must be positive");
        thread = new Thread(() =>
        {
            if (!finished.Wait(limit)) expired();
        })
        {
            IsBackground = true,
            Name = "run watchdog",
        };
        thread.Start();
    }

    /// <summary>The run ended in time: the watchdog stands down.</summary>
    public void Dispose()
    {
        finished.Set();
        if (Thread.CurrentThread != thread) thread.Join();
        finished.Dispose();
    }
}
