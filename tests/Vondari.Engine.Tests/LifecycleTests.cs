/*
 * Checks when the engine calls a Behaviour's lifecycle methods, and that one behaviour's failure
 * or quit request does not keep others from running. Probe appends the name of each call to a
 * list, and the tests compare that list after creating, activating, destroying or running frames
 * of a chosen length. Awake and OnEnable are expected at once when a component is added to an
 * active object, Start only in the first frame. The second test class covers a quit broadcast
 * raised in the middle of an update pass.
 */
using Vondari.Engine.Core;

namespace Vondari.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = new();
        public bool ThrowOnUpdate { get; set; }
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update()
        {
            Calls.Add("Update");
            // The call is recorded before the throw, so a failing update is still counted.
            if (ThrowOnUpdate) throw new InvalidOperationException("boom");
        }
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add("Quit");
    }

    [Fact]
    public void A_behaviour_goes_through_its_lifecycle_in_order()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("p").AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        // A frame of 0.02 seconds holds exactly one fixed step, hence the single FixedUpdate,
        // which comes before Update.
        t.Frame(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update"], probe.Calls);
        t.World.Destroy(probe.GameObject);
        // Destroy only marks the object; it takes effect in the next frame, and a frame of zero
        // length is enough for that.
        Assert.False(probe.IsDestroyed);
        t.Frame(0.0);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls[^2..]);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_their_children_follow()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        parent.SetActive(false);
        var child = t.World.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        // The component's own object is active but its parent is not, so not even Awake is called
        // until the parent is activated.
        var probe = child.AddComponent<Probe>();
        t.Frame();
        Assert.Empty(probe.Calls);
        parent.SetActive(true);
        t.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update"], probe.Calls);
        parent.SetActive(false);
        // OnDisable comes straight from SetActive, without waiting for a frame.
        Assert.Equal("OnDisable", probe.Calls[^1]);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_fifty_per_second()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("p").AddComponent<Probe>();
        t.Frame(0.05);
        t.Frame(0.05);
        // Each step is 0.02 seconds. The first frame of 0.05 gives two steps and leaves 0.01,
        // which must carry over: 0.01 + 0.05 gives three more, five in all. Without the carry
        // there would be four.
        Assert.Equal(5, probe.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(2, probe.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_still_run()
    {
        using var t = new TestWorld();
        var bad = t.World.CreateObject("bad").AddComponent<Probe>();
        bad.ThrowOnUpdate = true;
        var good = t.World.CreateObject("good").AddComponent<Probe>();
        t.Frame();
        t.Frame();
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // The exception does not escape from Frame; it is turned into an error line that holds its
        // message.
        Assert.Contains(t.Lines, l => l.Kind == Logging.LogKind.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Quit_reaches_every_behaviour_once()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("p").AddComponent<Probe>();
        t.World.Quit();
        t.World.Quit();
        // Calling Quit twice must still give one "Quit" entry, and it arrives without a frame
        // being run.
        Assert.Single(probe.Calls, "Quit");
        Assert.True(t.World.QuitRequested);
    }
}

public class NestedBroadcastTests
{
    private sealed class Quitter : Vondari.Engine.Core.Behaviour
    {
        public int Quits;
        /// <summary>
        /// Starts the OnApplicationQuit broadcast while the Update pass is still under way.
        /// </summary>
        protected internal override void Update() => World.Quit();
        protected internal override void OnApplicationQuit() => Quits++;
    }

    private sealed class Counter : Vondari.Engine.Core.Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Quitting_from_inside_an_update_reaches_everyone_and_the_update_pass_still_finishes()
    {
        using var t = new TestWorld();
        var quitter = t.World.CreateObject("q").AddComponent<Quitter>();
        // ToArray creates the objects now; a lazy query would create them only when the checks
        // below read it, after the frame. They come after the quitter, so their updates are still
        // due when the quit is raised.
        var counters = Enumerable.Range(0, 50).Select(i => t.World.CreateObject("c" + i).AddComponent<Counter>()).ToArray();
        t.Frame();
        Assert.Equal(1, quitter.Quits);
        // Exactly one update each: the nested broadcast may neither cut the outer pass short nor
        // make it repeat anyone.
        Assert.All(counters, c => Assert.Equal(1, c.Updates));
        // Exceptions in behaviours end up in the log, so a clash between the two passes could
        // otherwise go unnoticed.
        Assert.DoesNotContain(t.Lines, l => l.Kind == Logging.LogKind.Error);
    }
}
