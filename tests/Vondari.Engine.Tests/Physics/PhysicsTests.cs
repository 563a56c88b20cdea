/*
 * Checks the queries and trigger contacts of World.Physics. Place puts a collider into a
 * TestWorld; the tests then cast lines or rays through it, or move colliders between frames and
 * read what Contacts logged. Contacts are worked out in fixed steps of 0.02 seconds, so the frame
 * lengths passed to t.Frame decide how many reports appear.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Physics;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class Contacts : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public List<string> Log { get; } = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.GameObject.Name);
        public void OnTriggerStay(Collider other) => Log.Add("stay:" + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit:" + other.GameObject.Name);
    }

    private static T Place<T>(World world, string name, float x, float y, float z = 0) where T : Collider, new()
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o.AddComponent<T>();
    }

    [Theory]
    [InlineData(0f, 0f, 3f, 0f, true)] // through the box at (1.5, 0)
    [InlineData(0f, 1f, 3f, 1f, false)] // passes above it
    [InlineData(0f, 0f, 1f, 0f, true)] // ends on its edge
    [InlineData(0f, 0f, 0.9f, 0f, false)] // stops short
    [InlineData(0f, -3f, 0f, 3f, true)] // through the circle at (0, 0)... from below
    [InlineData(3f, 3f, 3f, -3f, false)] // clear of both
    public void Line_casts_report_what_lies_on_the_line(float x1, float y1, float x2, float y2, bool blocked)
    {
        using var t = new TestWorld();
        Place<BoxCollider>(t.World, "box", 1.5f, 0); // spans x 1..2, y -0.5..0.5
        // The circle covers y -1.9 to -1.1 around x 0, so of the two only it can block the
        // vertical line at x 0, and the horizontal lines at y 0 and 1 pass above it.
        Place<CircleCollider>(t.World, "circle", 0, -1.5f).Radius = 0.4f;
        Assert.Equal(blocked, t.World.Physics.Linecast(new Vector3(x1, y1, 0), new Vector3(x2, y2, 0)));
    }

    [Fact]
    public void A_ray_from_a_camera_through_a_screen_point_hits_the_nearest_collider_there()
    {
        using var t = new TestWorld();
        var cam = t.World.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(10, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;
        Place<BoxCollider>(t.World, "ground", 11, 2, z: 5).Size = new Vector2(4, 4);
        var unit = Place<CircleCollider>(t.World, "unit", 11, 2, z: 0);
        // The unit is nearer to the camera than the ground, so without this layer the ray would
        // report it instead.
        unit.GameObject.Layer = Layers.IgnoreRaycast;
        // An orthographic size of 5.4 makes 100 pixels to a unit. The point is 100 right of and
        // 200 above the screen centre (960, 540), so the ray runs through x 10 + 1 = 11 and y 0 +
        // 2 = 2.
        var ray = camera.ScreenPointToRay(new Vector2(1060, 740));
        Assert.True(t.World.Physics.Raycast(ray, out var hit));
        Assert.Equal("ground", hit.GameObject.Name);
        Assert.Equal(new Vector3(11, 2, 5), hit.Point);
        // The screen corner maps to about (0.4, -5.4), well away from the ground, which spans x 9
        // to 13 and y 0 to 4.
        Assert.False(t.World.Physics.Raycast(camera.ScreenPointToRay(new Vector2(0, 0)), out _));
    }

    [Fact]
    public void Triggers_report_enter_then_stay_each_fixed_step_then_exit()
    {
        using var t = new TestWorld();
        var hero = Place<CircleCollider>(t.World, "hero", 0, 0);
        hero.IsTrigger = true;
        var contacts = hero.GameObject.AddComponent<Contacts>();
        var monster = Place<BoxCollider>(t.World, "monster", 5, 0);
        var other = monster.GameObject.AddComponent<Contacts>();
        t.Frame(0.02);
        Assert.Empty(contacts.Log);
        monster.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        t.Frame(0.02);
        // Two fixed steps in one frame, which give the two stay entries; the frame before gave the
        // enter.
        t.Frame(0.04);
        monster.Transform.LocalPosition = new Vector3(5, 0, 0);
        t.Frame(0.02);
        // One more step after the exit, to show that it is reported only once.
        t.Frame(0.02);
        Assert.Equal(["enter:monster", "stay:monster", "stay:monster", "exit:monster"], contacts.Log);
        // Only the hero is a trigger, yet the handlers on the monster's side are called too.
        Assert.Equal(["enter:hero", "stay:hero", "stay:hero", "exit:hero"], other.Log);
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact_and_a_disabled_trigger_exits()
    {
        using var t = new TestWorld();
        var a = Place<BoxCollider>(t.World, "a", 0, 0);
        var contacts = a.GameObject.AddComponent<Contacts>();
        // Overlaps box "a" from x 0 to 0.5, but neither is a trigger, so "b" must not appear in
        // the log.
        Place<BoxCollider>(t.World, "b", 0.5f, 0);
        var trigger = Place<BoxCollider>(t.World, "trigger", 0, 0.5f);
        trigger.IsTrigger = true;
        t.Frame(0.02);
        // Nothing moves here; switching the collider off must by itself produce the exit in the
        // next fixed step.
        trigger.Enabled = false;
        t.Frame(0.02);
        Assert.Equal(["enter:trigger", "exit:trigger"], contacts.Log);
    }
}
