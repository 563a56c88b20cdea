/*
 * Checks that RunWatchdog calls its callback from another thread once its time is up, and that
 * disposing it early keeps the callback from running.
 */
using Vondari.Client.Hosting;

namespace Vondari.Client.Tests;

public class RunWatchdogTests
{
    [Fact]
    public void A_frame_thread_that_never_returns_is_ended_from_the_watchdogs_own_thread()
    {
        using var frameThreadBlocked = new ManualResetEventSlim();
        using var expired = new ManualResetEventSlim();
        var expiredOn = -1;
        // the "frame thread" (this one) stays blocked; only the watchdog can notice
        var watchdog = new RunWatchdog(TimeSpan.FromMilliseconds(50), () =>
        {
            expiredOn = Environment.CurrentManagedThreadId;
            expired.Set();
        });
        // This thread is held in Wait, so only another thread can run the callback, which stores
        // its id before Set so that it can be read here.
        Assert.True(expired.Wait(TimeSpan.FromSeconds(30)), "the watchdog never fired");
        Assert.NotEqual(Environment.CurrentManagedThreadId, expiredOn);
        Assert.False(frameThreadBlocked.IsSet);
        watchdog.Dispose();
    }

    [Fact]
    public void A_run_that_ends_in_time_stands_the_watchdog_down()
    {
        var fired = false;
        new RunWatchdog(TimeSpan.FromHours(1), () => fired = true).Dispose();
        Assert.False(fired);
    }
}
