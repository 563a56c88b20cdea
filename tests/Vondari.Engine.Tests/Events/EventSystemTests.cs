/*
 * Feeds raw pointer input to an EventSystem and checks which objects get which pointer calls, and
 * in what order. Feed queues the events and runs one frame; the EventSystem hits UI graphics or
 * scene colliders and calls the handlers found there or on an ancestor. Recorder and Dragger write
 * those calls to the shared log as "call:object", which the tests compare as a whole, so a
 * missing, extra or misplaced call fails. The constructor must have added the EventSystem before
 * the first Feed.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Input;
using Vondari.Engine.Physics;
using Vondari.Engine.Rendering;
using Vondari.Engine.Tests.UI;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.Events;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>Writes every pointer call it gets, with its object's name.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Must be set before the first pointer event reaches the object, since Add uses it without
        /// a null check.
        /// </summary>
        public List<string>? Log { get; set; }
        private void Add(string what) => Log!.Add(what + ":" + GameObject.Name);
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) => Add("click");
        public void OnBeginDrag(PointerEventData e) => Add("begin");
        public void OnDrag(PointerEventData e) => Add("drag");
        public void OnEndDrag(PointerEventData e) => Add("end");
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
    }

    /// <summary>
    /// Handles clicks and no other pointer call, so it can show that a click finds its handler
    /// separately from press and drag.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world and the log start
    /// fresh and Dispose ends that case's world.
    /// </summary>
    private readonly TestWorld t = new();
    private readonly List<string> log = new();

    public EventSystemTests() => t.World.CreateObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Makes a rectangle that the pointer can hit and that reports to the log. The Image is what
    /// gets hit; the Recorder alone would receive nothing.
    /// </summary>
    private Recorder Box(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var rt = UiBuilder.Rect(parent, name, at, size);
        rt.With<Image>();
        var r = rt.With<Recorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// All events of one call are handled in the same frame, in the order given. Tests that need
    /// input spread over several frames call this once per frame.
    /// </summary>
    private void Feed(params RawInputEvent[] events)
    {
        foreach (var e in events) t.World.Input.Enqueue(e);
        t.Frame();
    }

    // The canvas centre is the screen centre (960, 540).
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void A_press_and_release_in_one_frame_make_a_click()
    {
        var canvas = UiBuilder.Canvas(t.World);
        Box(canvas.GameObject, "b", Vector2.Zero, new Vector2(100, 100));
        // Pointer -1 still hovers over the box after the release, so no exit is expected; the
        // tests that release pointer 0 over an object do expect one.
        Feed(RawInputEvent.Down(-1, Centre), RawInputEvent.Up(-1, Centre));
        Assert.Equal(["enter:b", "down:b", "up:b", "click:b"], log);
    }

    [Fact]
    public void The_topmost_canvas_and_the_last_drawn_graphic_take_the_press()
    {
        // The sorting order decides, not the name: the canvas called "low" has order 5 and lies
        // over "high" with 1. Within it low-b was added after low-a, is drawn over it and takes
        // the press.
        var low = UiBuilder.Canvas(t.World, sortingOrder: 5, name: "low");
        var high = UiBuilder.Canvas(t.World, sortingOrder: 1, name: "high");
        Box(low.GameObject, "low-a", Vector2.Zero, new Vector2(100, 100));
        Box(low.GameObject, "low-b", Vector2.Zero, new Vector2(100, 100));
        Box(high.GameObject, "high", Vector2.Zero, new Vector2(100, 100));
        Feed(RawInputEvent.Down(0, Centre), RawInputEvent.Up(0, Centre));
        Assert.Equal(["enter:low-b", "down:low-b", "up:low-b", "click:low-b", "exit:low-b"], log);
    }

    [Fact]
    public void Graphics_without_raycast_target_let_the_pointer_through()
    {
        var canvas = UiBuilder.Canvas(t.World);
        Box(canvas.GameObject, "under", Vector2.Zero, new Vector2(100, 100));
        var over = UiBuilder.Rect(canvas.GameObject, "over", Vector2.Zero, new Vector2(100, 100)).With<Image>();
        // "over" comes later in the hierarchy and covers "under" completely, so it would take the
        // press if it stayed a raycast target.
        over.RaycastTarget = false;
        Feed(RawInputEvent.Down(-1, Centre), RawInputEvent.Up(-1, Centre));
        Assert.Contains("click:under", log);
    }

    [Fact]
    public void Handlers_are_found_on_the_nearest_ancestor_per_kind()
    {
        var canvas = UiBuilder.Canvas(t.World);
        // The parent has no Image and cannot be hit itself; its click can only come up from the
        // child's image.
        var parent = UiBuilder.Rect(canvas.GameObject, "parent", Vector2.Zero, new Vector2(300, 300));
        var clicks = parent.With<ClickOnly>();
        var child = Box(parent.GameObject, "child", Vector2.Zero, new Vector2(100, 100));
        child.Enabled = false; // the child's recorder is off: its image is still hit, the parent clicks
        Feed(RawInputEvent.Down(-1, Centre), RawInputEvent.Up(-1, Centre));
        Assert.Equal(1, clicks.Clicks);
        Assert.Empty(log);
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click()
    {
        var canvas = UiBuilder.Canvas(t.World);
        Box(canvas.GameObject, "b", Vector2.Zero, new Vector2(100, 100));
        // The point (5, 5) is near the screen corner, well off the box. The move therefore exits b
        // and also starts a drag on it; the release still goes to b as up and end, but without a
        // click.
        Feed(RawInputEvent.Down(0, Centre), RawInputEvent.Move(0, new Vector2(5, 5)), RawInputEvent.Up(0, new Vector2(5, 5)));
        Assert.Equal(["enter:b", "down:b", "exit:b", "begin:b", "drag:b", "up:b", "end:b"], log);
    }

    [Theory]
    [InlineData(8f, "enter:b,down:b,up:b,click:b")]
    [InlineData(10f, "enter:b,down:b,begin:b,drag:b,drag:b,up:b,click:b,end:b")]
    public void A_drag_begins_past_the_threshold_and_a_click_on_the_dragged_object_survives(float dx, string expected)
    {
        var canvas = UiBuilder.Canvas(t.World);
        Box(canvas.GameObject, "b", Vector2.Zero, new Vector2(100, 100));
        Feed(RawInputEvent.Down(-1, Centre));
        // With dx 8 the moves reach 8 and 9 pixels from the press, and no drag starts. With dx 10
        // the first move already starts it, so both moves, 10 and 11, give a drag call. The
        // pointer stays over the box, so the click comes as well, between up and end.
        Feed(RawInputEvent.Move(-1, Centre + new Vector2(dx, 0)), RawInputEvent.Move(-1, Centre + new Vector2(dx + 1, 0)));
        Feed(RawInputEvent.Up(-1, Centre + new Vector2(dx + 1, 0)));
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void Dragging_an_ancestor_cancels_the_click_on_the_pressed_child()
    {
        var canvas = UiBuilder.Canvas(t.World);
        var list = UiBuilder.Rect(canvas.GameObject, "list", Vector2.Zero, new Vector2(400, 400));
        // The list has drag handlers but no Image, so it takes part only as an ancestor of the
        // pressed item.
        list.With<Dragger>().Log = log;
        var item = UiBuilder.Rect(list.GameObject, "item", Vector2.Zero, new Vector2(100, 100));
        item.With<Image>();
        var clicks = item.With<ClickOnly>();
        // The release is back at the centre, over the item, so the missing click comes from the
        // list having taken over the drag and not from where the pointer was let go.
        Feed(RawInputEvent.Down(-1, Centre), RawInputEvent.Move(-1, Centre + new Vector2(0, 30)), RawInputEvent.Up(-1, Centre));
        Assert.Equal(0, clicks.Clicks);
        Assert.Equal(["begin:list", "drag:list", "end:list"], log);
    }

    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string>? Log { get; set; }
        public void OnBeginDrag(PointerEventData e) => Log!.Add("begin:" + GameObject.Name);
        public void OnDrag(PointerEventData e) => Log!.Add("drag:" + GameObject.Name);
        public void OnEndDrag(PointerEventData e) => Log!.Add("end:" + GameObject.Name);
    }

    [Fact]
    public void Moving_from_child_to_parent_exits_only_the_child()
    {
        var canvas = UiBuilder.Canvas(t.World);
        var parent = Box(canvas.GameObject, "parent", Vector2.Zero, new Vector2(400, 400));
        Box(parent.GameObject, "child", Vector2.Zero, new Vector2(100, 100));
        Feed(RawInputEvent.Move(-1, Centre));
        // This point is off the child but still belongs to the parent. The parent was entered
        // along with the child in the first move, so a second enter:parent here would fail the
        // test.
        Feed(RawInputEvent.Move(-1, Centre + new Vector2(200, 0)));
        Feed(RawInputEvent.Move(-1, new Vector2(5, 5)));
        Assert.Equal(["enter:child", "enter:parent", "exit:child", "exit:parent"], log);
    }

    [Fact]
    public void Buttons_click_for_the_primary_pointer_only_and_tint_by_state()
    {
        var canvas = UiBuilder.Canvas(t.World);
        var rt = UiBuilder.Rect(canvas.GameObject, "button", Vector2.Zero, new Vector2(100, 100));
        var image = rt.With<Image>();
        var button = rt.With<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Pointer -2 presses and releases right on the button and must not count as a click;
        // pointer -1 does the same below and must.
        Feed(RawInputEvent.Down(-2, Centre), RawInputEvent.Up(-2, Centre));
        Assert.Equal(0, clicks);
        Feed(RawInputEvent.Down(-1, Centre));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.PressedColor, image.TintColor);
        Feed(RawInputEvent.Up(-1, Centre));
        Assert.Equal(1, clicks);
        // The pointer has not left the button, so releasing leads to Highlighted.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        button.Interactable = false;
        // The click count stays at 1 while the button is not interactable, and the image keeps the
        // disabled tint even though the pointer is pressed on it.
        Feed(RawInputEvent.Down(-1, Centre), RawInputEvent.Up(-1, Centre));
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);
    }

    [Fact]
    public void Without_UI_under_the_pointer_the_scene_collider_nearest_the_camera_takes_it()
    {
        var cam = t.World.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5.4f;
        var canvas = UiBuilder.Canvas(t.World);
        // Puts a UI graphic in the scene but far from the point pressed, so the pointer has to
        // pass the canvas by and reach the colliders.
        Box(canvas.GameObject, "corner", new Vector2(-600, -300), new Vector2(50, 50));
        // Both boxes lie on the same line of sight. The camera is at z -10, so z 1 is nearer than
        // z 5; "far" is created first so that creation order cannot give the right answer by
        // chance.
        foreach (var (name, z) in new[] { ("far", 5f), ("near", 1f) })
        {
            var o = t.World.CreateObject(name);
            o.Transform.LocalPosition = new Vector3(1, 1, z);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Recorder>().Log = log;
        }
        // (1, 1) in the world is 100 pixels right of and above the centre.
        Feed(RawInputEvent.Down(0, Centre + new Vector2(100, 100)), RawInputEvent.Up(0, Centre + new Vector2(100, 100)));
        Assert.Equal(["enter:near", "down:near", "up:near", "click:near", "exit:near"], log);
    }
}
