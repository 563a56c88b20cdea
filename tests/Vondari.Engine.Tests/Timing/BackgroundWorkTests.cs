/*
 * Checks RunInBackground both inline and on another thread. TestWorld's manual clock makes work
 * inline by default, and passing false for inlineBackgroundWork moves it off the frame thread.
 * Routines wait by yielding the work and resume during a frame, while other code uses Completion
 * or Result.
 */
using System.Collections;
using Vondari.Engine.Routines;

namespace Vondari.Engine.Tests.Timing;

public class BackgroundWorkTests
{
    [Fact]
    public void On_a_manual_clock_the_work_runs_inline_and_is_done_at_once()
    {
        using var t = new TestWorld();
        var main = Environment.CurrentManagedThreadId;
        var work = t.World.RunInBackground(() => Environment.CurrentManagedThreadId);
        Assert.True(work.IsDone);
        Assert.Equal(main, work.Result);
    }

    [Fact]
    public void Off_thread_work_resumes_its_routine_on_the_first_frame_after_it_is_done()
    {
        using var t = new TestWorld(inlineBackgroundWork: false);
        // Holds the work back so that two frames surely pass while it is unfinished.
        using var gate = new ManualResetEventSlim();
        var main = Environment.CurrentManagedThreadId;
        var work = t.World.RunInBackground(() =>
        {
            gate.Wait();
            return Environment.CurrentManagedThreadId;
        });
        // Stays null until the routine resumes, which separates not resumed from any thread id.
        int? seen = null;
        IEnumerator Body()
        {
            yield return work;
            seen = work.Result;
        }
        t.World.StartRoutine(Body());
        t.Frame();
        t.Frame();
        Assert.Null(seen);

        gate.Set();
        // Waiting here, not awaiting, keeps the frame thread busy: the work cannot run on it.
        Assert.True(SpinWait.SpinUntil(() => work.Completion.IsCompleted, TimeSpan.FromSeconds(60)));
        // Completion alone does not resume the routine; one frame after it must be enough.
        t.Frame();
        Assert.NotNull(seen);
        Assert.NotEqual(main, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_works_exception_is_thrown_where_the_result_is_read(bool inline)
    {
        using var t = new TestWorld(inlineBackgroundWork: inline);
        var work = t.World.RunInBackground<int>(() => throw new InvalidDataException("bad picture"));
        await Assert.ThrowsAsync<InvalidDataException>(() => work.Completion);
        // Result rethrows the exception with its own type: Assert.Throws wants the exact type, so
        // an AggregateException around it would fail.
        Assert.Equal("bad picture", Assert.Throws<InvalidDataException>(() => work.Result).Message);
    }
}
