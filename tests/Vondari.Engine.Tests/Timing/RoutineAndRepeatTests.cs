/*
 * Checks coroutines, repeating calls and calls queued from other threads, all advanced by
 * TestWorld.Frame. Time moves only by the seconds given to Frame, so the tests can state exactly
 * on which frame something happens.
 */
using System.Collections;
using Vondari.Engine.Routines;

namespace Vondari.Engine.Tests.Timing;

public class RoutineAndRepeatTests
{
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Routines_wait_for_a_frame_game_seconds_a_condition_and_an_operation()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var op = new Operation();
        var flag = false;
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(0.5f);
            log.Add("seconds");
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return op;
            log.Add("op");
            yield return Inner();
            log.Add("end");
        }
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }

        var routine = t.World.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns.
        Assert.Equal(["start"], log);
        t.Frame(0.1);
        Assert.Equal("frame", log[^1]);
        // The half second counts from the frame that yielded the wait: 0.3 is too short, and the
        // next 0.2 reaches 0.5 exactly, which is enough.
        t.Frame(0.3);
        Assert.Equal("frame", log[^1]);
        t.Frame(0.2);
        Assert.Equal("seconds", log[^1]);
        // The condition is still false here, so this frame must leave the routine waiting.
        t.Frame();
        flag = true;
        t.Frame();
        Assert.Equal("until", log[^1]);
        op.IsDone = true;
        t.Frame();
        Assert.Equal("op", log[^1]);
        // Inner has a one-frame wait of its own, and Body goes on to "end" only after Inner has
        // finished.
        t.Frame();
        t.Frame();
        Assert.Equal(["start", "frame", "seconds", "until", "op", "inner", "end"], log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        using var t = new TestWorld();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = t.World.StartRoutine(Bad());
        // The exception must not escape from Frame; it ends only this routine and goes to the log.
        t.Frame();
        Assert.True(r.IsFinished);
        Assert.Contains(t.Lines, l => l.Text.Contains("routine broke"));
    }

    [Fact]
    public void A_repeating_call_starts_after_its_delay_and_keeps_its_count_over_long_frames()
    {
        using var t = new TestWorld();
        var count = 0;
        using var call = t.World.InvokeRepeating(() => count++, 1.0, 0.05);
        // 99 frames of 0.01 s reach 0.99, just short of the 1 s delay; the next one makes the
        // first call.
        for (var i = 0; i < 99; i++) t.Frame(0.01);
        Assert.Equal(0, count);
        t.Frame(0.01);
        Assert.Equal(1, count);
        // One long frame catches up on every missed call: those due at 1.05, 1.10, 1.15 and 1.20
        // raise the count from 1 to 5.
        t.Frame(0.2);
        Assert.Equal(5, count);
        // The using declaration disposes the call again at the end, so a second Dispose must do no
        // harm.
        call.Dispose();
        t.Frame(0.2);
        Assert.Equal(5, count);
    }

    [Fact]
    public void Calls_queued_from_other_threads_run_on_the_next_frame()
    {
        using var t = new TestWorld();
        var ran = 0;
        var thread = new Thread(() => t.World.RunOnMainThread(() => ran++));
        thread.Start();
        // Joining first guarantees that the call is queued before the count is read, so 0 shows
        // that queuing alone does not run it.
        thread.Join();
        Assert.Equal(0, ran);
        t.Frame();
        Assert.Equal(1, ran);
    }
}
