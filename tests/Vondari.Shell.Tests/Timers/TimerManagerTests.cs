/*
 * Checks how TimerManager counts down tasks, orders them and copes with failing, removed and
 * concurrently added ones. Time passes only through calls to OnTick, so the tests choose the
 * number of ticks and need no real waiting. Callbacks write to captured locals, which the
 * assertions then read. The log test also goes through the static Log.Output and has to reset it.
 */
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Timers;

public class TimerManagerTests
{
    private readonly TimerManager timers = new();

    /// <summary>Ticks until the task fires; returns on which tick it did.</summary>
    private int TickOnWhichItFires(float ms)
    {
        // Zero can stand for "not fired" because tick is raised before OnTick, so a callback sees
        // at least 1. The callback reads tick when it runs, not when it is created. A task that
        // has not fired after 100 ticks gives 0.
        var fired = 0;
        var tick = 0;
        timers.AddTimerTask(new TimerTask(ms, () => fired = tick));
        while (fired == 0 && tick < 100)
        {
            tick++;
            timers.OnTick();
        }
        return fired;
    }

    /// <summary>
    /// One tick uses up 50 ms: 51 ms leaves 1 ms after the first tick and so needs a second, and
    /// 1000 / 50 gives tick 20. Zero and negative times still wait for the first tick.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1)]
    [InlineData(0f, 1)]
    [InlineData(50f, 1)]
    [InlineData(51f, 2)]
    [InlineData(100f, 2)]
    [InlineData(101f, 3)]
    [InlineData(1000f, 20)]
    public void A_task_fires_on_the_first_tick_after_which_its_time_is_used_up(float ms, int tick) =>
        Assert.Equal(tick, TickOnWhichItFires(ms));

    [Fact]
    public void A_task_added_by_a_callback_fires_on_the_next_tick_not_the_same_one()
    {
        var order = new List<string>();
        timers.AddTimerTask(new TimerTask(0, () =>
        {
            order.Add("first");
            timers.AddTimerTask(new TimerTask(0, () => order.Add("second")));
        }));
        timers.OnTick();
        Assert.Equal(["first"], order);
        timers.OnTick();
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_failing_callback_is_logged_does_not_stop_the_others_and_never_fires_again()
    {
        var lines = new List<string>();
        var log = new Engine.Logging.EngineLog();
        log.Written += e => lines.Add(e.Text);
        Log.Output = log;
        try
        {
            var ran = new List<int>();
            timers.AddTimerTask(new TimerTask(50, () => ran.Add(1)));
            timers.AddTimerTask(new TimerTask(50, () => throw new InvalidOperationException("broken task")));
            timers.AddTimerTask(new TimerTask(50, () => ran.Add(3)));
            timers.OnTick();
            // A second tick shows that the failed task is gone: if it ran again, there would be
            // two matching log lines.
            timers.OnTick();
            Assert.Equal([1, 3], ran);
            Assert.Single(lines, l => l.Contains("broken task") && l.Contains(nameof(TimerManagerTests)));
            Assert.Equal(0, timers.PendingCount);
        }
        finally
        {
            // Log.Output is static, so it would carry this test's log into later tests if it were
            // left set.
            Log.Output = null;
        }
    }

    [Fact]
    public void A_removed_task_never_runs_and_removing_null_or_unknown_tasks_is_harmless()
    {
        var ran = false;
        var task = new TimerTask(100, () => ran = true);
        timers.AddTimerTask(task);
        // Uses up 50 of the 100 ms, so the task is removed while counting down; the two ticks at
        // the end would otherwise have fired it.
        timers.OnTick();
        timers.RemoveTask(task);
        timers.RemoveTask(null);
        timers.RemoveTask(new TimerTask(0, () => { }));
        timers.OnTick();
        timers.OnTick();
        Assert.False(ran);
    }

    [Fact]
    public void Tasks_expiring_in_one_tick_run_in_the_order_they_were_added()
    {
        var order = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // Closures share the variable of a for loop, so without this copy they would all add
            // 3.
            var n = i;
            timers.AddTimerTask(new TimerTask(50, () => order.Add(n)));
        }
        timers.OnTick();
        Assert.Equal([0, 1, 2], order);
    }

    [Fact]
    public void Tasks_added_from_other_threads_during_ticks_each_fire_exactly_once_on_the_ticking_thread()
    {
        const int perThread = 20_000;
        var mainThread = Environment.CurrentManagedThreadId;
        var fired = new int[perThread * 2];
        var wrongThread = 0;
        var producers = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Gives each task its own counter, for example 20005 for t = 1 and i = 5, so a
                // lost or repeated callback shows in its own slot.
                var slot = t * perThread + i;
                timers.AddTimerTask(new TimerTask(i % 3 * 50, () =>
                {
                    fired[slot]++;
                    if (Environment.CurrentManagedThreadId != mainThread) wrongThread++;
                }));
            }
        })).ToArray();
        foreach (var p in producers) p.Start();
        while (producers.Any(p => p.IsAlive)) timers.OnTick();
        // Tasks added last may still be waiting when the producers end. The longest time is 100
        // ms, or two ticks, so four ticks are enough.
        for (var i = 0; i < 4; i++) timers.OnTick();

        Assert.All(fired, count => Assert.Equal(1, count));
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, timers.PendingCount);
    }
}
