/*
 * Pins down the order inside Deal: the work first, then the end actions as registered, all before
 * Deal returns. The tests record each run in a list and compare it.
 */
using Vondari.Shell.Startup;

namespace Vondari.Shell.Tests.Startup;

public class ActionProcessorTests
{
    [Fact]
    public void The_work_runs_before_the_end_action_and_both_inside_Deal()
    {
        var list = new List<string>();
        var step = new ActionProcessor(() => list.Add("work"));
        step.AddEndEvent(() => list.Add("end"));
        step.Deal();
        Assert.Equal(["work", "end"], list);
    }

    [Fact]
    public void A_step_without_an_end_event_finishes_silently() => new ActionProcessor(() => { }).Deal();

    [Fact]
    public void End_actions_run_in_registration_order_and_a_repeated_action_runs_twice()
    {
        var list = new List<int>();
        var step = new ActionProcessor(() => { });
        Action twice = () => list.Add(2);
        step.AddEndEvent(() => list.Add(1));
        step.AddEndEvent(twice);
        // The same delegate instance is added twice on purpose: registrations aren't merged, so it
        // must run twice.
        step.AddEndEvent(twice);
        step.Deal();
        Assert.Equal([1, 2, 2], list);
    }

    [Fact]
    public void An_error_in_an_end_action_stops_the_actions_registered_after_it()
    {
        var list = new List<int>();
        var step = new ActionProcessor(() => { });
        step.AddEndEvent(() => throw new InvalidOperationException("stop"));
        step.AddEndEvent(() => list.Add(1));
        // The exception leaves Deal itself, and the empty list proves that the later action was
        // skipped.
        Assert.Throws<InvalidOperationException>(step.Deal);
        Assert.Empty(list);
    }
}
