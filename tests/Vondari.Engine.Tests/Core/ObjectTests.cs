/*
 * Exercises the object tree of a World: cloning, reparenting, lookup by name or path, and
 * destroying a component. Each test builds a small tree in its own TestWorld and calls t.Frame()
 * where the effect needs a frame, such as updates, routines and deferred destruction. Counter
 * serves as the component under test, with one plain value and one list to tell copied state from
 * shared state.
 */
using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Tests.Core;

public class ObjectTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public List<int> Items = new();
        protected internal override void Update() => Updates++;
        /// <summary>
        /// Gives the clone a list of its own. Field values are copied on cloning, so without this
        /// both components would hold the same list and an item added to one would show in the
        /// other.
        /// </summary>
        protected override void OnCloned(Component original) => Items = new List<int>(((Counter)original).Items);
    }

    [Fact]
    public void Clones_copy_the_tree_and_components_deeply_and_run_on_their_own()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("unit");
        root.Tag = "Player";
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = t.World.CreateObject("weapon");
        child.Transform.SetParent(root.Transform);
        var counter = child.AddComponent<Counter>();
        counter.Items.Add(7);
        t.Frame();

        // The original has run one frame, so the copy starts with Updates at 1; the next frame
        // takes both to 2. The suffix (Clone) goes on the root only, so the child is still found
        // as "weapon".
        var copy = t.World.Instantiate(root);
        t.Frame();
        var copyCounter = copy.Transform.Find("weapon")!.GameObject.GetComponent<Counter>()!;
        Assert.Equal(("unit(Clone)", "Player", new Vector3(1, 2, 3)), (copy.Name, copy.Tag, copy.Transform.Position));
        Assert.NotSame(counter, copyCounter);
        // Field values are copied at clone time; from then on each counts its own frames.
        Assert.Equal((2, 2), (counter.Updates, copyCounter.Updates));
        copyCounter.Items.Add(8);
        Assert.Equal([7], counter.Items);
        Assert.Same(copy, copyCounter.GameObject.Transform.Parent!.GameObject);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to_and_refuses_cycles()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = t.World.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(14, 0, 0);
        b.Transform.SetParent(a.Transform);
        // The world position stays at 14 and the parent sits at 10 with scale 2, so the local x
        // becomes (14 - 10) / 2 = 2.
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(14, 0, 0), b.Transform.Position);
        // b is already a child of a, so putting a under b would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        var c = t.World.CreateObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // Here the local x of 1 is kept and goes through the parent: 10 + 1 * 2 = 12.
        Assert.Equal(new Vector3(12, 0, 0), c.Transform.Position);
        Assert.Equal(["a"], t.World.Objects.Roots.Select(o => o.Name));
    }

    [Theory]
    [InlineData("b", true)]
    [InlineData("a/b", true)]
    [InlineData("a/x", false)]
    [InlineData("hidden", false)]
    public void Find_looks_up_active_objects_by_name_or_path(string query, bool found)
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a");
        t.World.CreateObject("b").Transform.SetParent(a.Transform);
        t.World.CreateObject("hidden").SetActive(false);
        Assert.Equal(found, t.World.Find(query) != null);
    }

    [Fact]
    public void Destroying_a_component_stops_its_routines_and_leaves_the_object()
    {
        using var t = new TestWorld();
        var o = t.World.CreateObject("o");
        var c = o.AddComponent<Counter>();
        var steps = 0;
        // The component passed as second argument owns the routine, which ties the routine's life
        // to it.
        t.World.StartRoutine(Forever(() => steps++), c);
        t.Frame();
        t.World.Destroy(c);
        t.Frame();
        // Destruction takes effect during a frame, so the count is sampled only after the frame
        // that follows Destroy; a step within that frame would not fail the test.
        var before = steps;
        t.Frame();
        Assert.Equal(before, steps);
        Assert.Null(o.GetComponent<Counter>());
        Assert.False(o.IsDestroyed);
    }

    private static System.Collections.IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
