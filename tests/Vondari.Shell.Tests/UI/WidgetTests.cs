/*
 * Drives the shell's UI widgets from Lua and checks what scripts hear and what changes on the
 * objects. The constructor builds a world with an event system and a canvas, and defines the Lua
 * table heard with its listen helper. Widget places one widget at the canvas centre and hooks the
 * named events; Play then feeds it pointer input frame by frame, and after each frame Collect
 * moves the Lua names into the C# list with a time stamp. That list outlives a single Play, so a
 * second Play answers the earlier events too unless the test clears it.
 */
using System.Globalization;
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Input;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Vondari.Lua;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Timers;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

/// <summary>The widgets as scripts use them: added by name, events heard by Lua listeners, pointers through the event system.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Times in a timeline must be multiples of this, because Play matches them to frames by
    /// equality: an event at 75 would never be sent.
    /// </summary>
    private const int FrameMs = 50;

    // A 100 × 100 element at the canvas centre, the screen centre.
    private static readonly Vector2 Centre = new(960, 540);

    private readonly LuaFixture lua = new();
    private readonly GameObject canvas;
    private readonly List<string> heard = new();
    /// <summary>
    /// A field and not a loop variable because Collect stamps names with it; before any Play it is
    /// 0, so a direct Collect stamps 0.00.
    /// </summary>
    private int frameMs;

    public WidgetTests()
    {
        // Has to come before any Widget call, which adds its component by type name through Lua.
        WidgetComponents.RegisterComponents(lua.World.ComponentTypes);
        CSSoundManager.instance = null;
        lua.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        canvas = lua.World.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        // A listener adds "(args)" to the name when its event passes any argument, even nil, so
        // expected strings without that suffix also prove that the events are raised without
        // arguments.
        lua.Run("""
            heard = {}
            function listen(event, name) event:AddListener(function(...) heard[#heard + 1] = name .. (select('#', ...) > 0 and '(args)' or '') end) end
            """);
    }

    public void Dispose()
    {
        CSSoundManager.instance = null;
        lua.Dispose();
    }

    /// <summary>An element at the centre with the widget added by a script, which listens to the named events.</summary>
    private GameObject Widget(string type, params string[] events)
    {
        var o = lua.World.CreateObject(type);
        o.Layer = Layers.UI;
        // Keeping the local position puts the new object on the canvas centre, where Input aims
        // its pointers.
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        lua.State.SetGlobal("go", LuaValue.FromUserdata(o));
        // The component stays in the Lua global w, which the tests' later scripts use; the next
        // Widget call overwrites it.
        lua.Run($"w = go:AddComponent('{type}')");
        foreach (var e in events) lua.Run($"listen(w.{e}, '{e}')");
        return o;
    }

    /// <summary>
    /// Plays a timeline ("ms:event" items: down, up, right-down, right-up, move:dx) in 50 ms
    /// frames and answers what the scripts heard, each with the time from the start in seconds.
    /// </summary>
    private string Play(string timeline, int untilMs)
    {
        // The split stops at the first colon: "50:move:20" becomes 50 and "move:20", and Input
        // splits the rest.
        var steps = timeline.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split(':', 2)).Select(p => (Ms: int.Parse(p[0], CultureInfo.InvariantCulture), What: p[1])).ToList();
        // The end is inclusive: untilMs 200 runs five frames, 0 to 200, and untilMs 0 still runs
        // one.
        for (frameMs = 0; frameMs <= untilMs; frameMs += FrameMs)
        {
            // Input is queued before the frame runs, so a press at 0 is heard in that same frame
            // and stamped 0.00.
            foreach (var (_, what) in steps.Where(s => s.Ms == frameMs)) lua.World.Input.Enqueue(Input(what));
            lua.Frame(FrameMs / 1000.0);
            Collect();
        }
        return string.Join(",", heard);
    }

    /// <summary>
    /// Pointer -1 plays the left button and -2 the right. A release may carry an offset so that it
    /// happens where a drag ended, and an unknown word throws, so a mistyped timeline fails its
    /// test.
    /// </summary>
    private static RawInputEvent Input(string what)
    {
        var parts = what.Split(':');
        return parts[0] switch
        {
            "down" => RawInputEvent.Down(-1, Centre),
            "up" => RawInputEvent.Up(-1, Centre + Offset(parts)),
            "right-down" => RawInputEvent.Down(-2, Centre),
            "right-up" => RawInputEvent.Up(-2, Centre),
            "move" => RawInputEvent.Move(-1, Centre + Offset(parts)),
            _ => throw new ArgumentException(what),
        };
    }

    private static Vector2 Offset(string[] parts) =>
        parts.Length > 1 ? new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), 0) : Vector2.Zero;

    private void Collect()
    {
        // Reading and emptying the Lua table in one script gives each name exactly one stamp, that
        // of the frame in which it was heard. A quiet frame yields an empty string, which the
        // split below drops.
        var names = lua.Run("local s = table.concat(heard, ',') heard = {} return s").String;
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries))
            heard.Add(n + "@" + (frameMs / 1000.0).ToString("0.00", CultureInfo.InvariantCulture));
    }

    // The hold comes with the frame that completes 0.6 s of game time after its press.
    [Theory]
    [InlineData("0:down 300:up", "onDown@0.00,onUp@0.30,onClick@0.30")]
    [InlineData("0:down 600:up", "onDown@0.00,onUp@0.60,onClick@0.60")]
    [InlineData("0:down 1000:up", "onDown@0.00,onHold@0.60,onUp@1.00")]
    [InlineData("0:down 300:up 500:down 1500:up", "onDown@0.00,onUp@0.30,onClick@0.30,onDown@0.50,onHold@1.10,onUp@1.50")]
    [InlineData("0:right-down 1000:right-up", "onUp@1.00")]
    public void A_custom_button_reports_press_release_hold_and_click(string timeline, string expected)
    {
        // A release in the very frame that would complete the hold, at 600 ms, still counts as a
        // click and raises no hold. Once a hold was raised the release brings no click, and the
        // right button brings only onUp.
        Widget(nameof(CustomButton), "onDown", "onUp", "onHold", "onClick");
        Assert.Equal(expected, Play(timeline, 1600));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_button_hidden_while_pressed_raises_no_hold()
    {
        var o = Widget(nameof(CustomButton), "onDown", "onHold");
        Play("0:down", 100);
        o.SetActive(false);
        // No new input, but 21 more frames, 1.05 s, which is well past the 0.6 s of a hold. The
        // onDown is the one from the first Play, still in the list.
        Assert.Equal("onDown@0.00", Play("", 1000));
    }

    [Fact]
    public void A_drag_button_reports_its_drag_in_order_and_clicks_through_its_own_event()
    {
        Widget(nameof(CustomDragButton), "onClickCustom", "onClick", "onBeginDrag", "onDrag", "onEndDrag");
        // onClick is listened to as well and must stay silent. The first move begins the drag and
        // already counts as a drag step, and on release the click comes before the end of the
        // drag.
        Assert.Equal("onBeginDrag@0.05,onDrag@0.05,onDrag@0.10,onClickCustom@0.15,onEndDrag@0.15",
            Play("0:down 50:move:20 100:move:40 150:up:40", 200));
        // Without this the second Play would answer the left button's events again; the right
        // button must add nothing.
        heard.Clear();
        Assert.Equal("", Play("0:right-down 50:right-up", 100));
    }

    [Fact]
    public void An_enter_exit_button_reports_the_pointer_coming_and_going_and_presses_like_a_custom_button()
    {
        Widget(nameof(CustomEnterExsitButton), "onEnter", "onExsit", "onDown", "onUp", "onClick");
        // The last move goes to x = 1460, far beyond the element's right edge at 1010, which is
        // what makes the pointer leave.
        Assert.Equal("onEnter@0.00,onDown@0.05,onUp@0.10,onClick@0.10,onExsit@0.15",
            Play("0:move:0 50:down 100:up 150:move:500", 200));
    }

    [Fact]
    public void A_tab_page_reports_press_release_and_the_end_of_a_drag_of_its_scroller()
    {
        var o = Widget(nameof(PageTabbedController), "onDownEvent", "onUpEvent", "onEndDragEvent");
        o.AddComponent<Vondari.Shell.Lua.UIDragBehaviour>();
        // The release at 100 ms ends the press and the drag in one frame, and the order is fixed:
        // up first, then the end of the drag.
        Assert.Equal("onDownEvent@0.00,onUpEvent@0.10,onEndDragEvent@0.10", Play("0:down 50:move:30 100:up:30", 150));
    }

    [Fact]
    public void Scripts_make_events_replace_a_widgets_event_and_call_its_handlers()
    {
        Widget(nameof(CustomButton));
        // The listener hangs on the new event only, so hearing it proves that the assignment took
        // effect. The handlers are called with nil, as a script without event data would do, and
        // must cope with it.
        lua.Run("""
            e = ButtonDownEvent.New()
            listen(e, 'new')
            w.onDown = e
            w:OnPointerDown(nil) w:OnPointerUp(nil) w:OnPointerClick(nil)
            """);
        Collect();
        Assert.Equal("new@0.00", string.Join(",", heard));
        foreach (var type in new[] { "ButtonUpEvent", "ButtonHoldEvent", "ButtonClickedEvent", "ButtonBeginDragEvent", "ButtonDragEvent", "ButtonEndDragEvent", "ButtonEnterEvent", "ButtonExsitDragEvent", "OnTabbedEndDragEvent" })
            Assert.True(lua.Run($"return {type}.New() ~= nil").Boolean, type);
        // The assert stands outside pcall so that a missing type global cannot pass for the
        // expected failure, which is that reading New on a component type raises an error.
        foreach (var type in new[] { nameof(CustomButton), nameof(CustomDragButton), nameof(CustomEnterExsitButton), nameof(TransitionButton), nameof(SortingOrderCtrl), nameof(PageTabbedController) })
            Assert.False(lua.Run($"assert({type}) return (pcall(function() return {type}.New end))").Boolean, type);
    }

    [Fact]
    public void A_transition_button_shrinks_while_pressed_and_plays_its_sound_once_the_scripts_can()
    {
        var o = Widget(nameof(TransitionButton));
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        lua.Run("w.soundId = 7");
        // A single frame per Play leaves the button held between the calls, so the pressed scale
        // can be read: 2 × 0.9 = 1.8 in x and y, with z unchanged.
        Play("0:down", 0);
        Assert.Equal(new Vector3(1.8f, 1.8f, 1), o.Transform.LocalScale);
        Play("0:up", 0);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);

        // The first press came before SoundManager existed. It must have raised no error, and only
        // the second press may reach the played list.
        lua.Run("played = {} SoundManager = { Instance = {} } function SoundManager.Instance:Play(id) played[#played + 1] = id end");
        Play("0:down", 0);
        // Hiding the button while it is pressed has to restore the scale without any release.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal("7", lua.Run("return table.concat(played, ',')").String);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_sorting_order_control_sets_the_order_of_the_renderers_below_it_once()
    {
        var root = lua.World.CreateObject("effect");
        var own = root.AddComponent<SpriteRenderer>();
        var child = lua.World.CreateObject("child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var grandchild = lua.World.CreateObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, worldPositionStays: false);
        var deep = grandchild.AddComponent<MeshRenderer>();
        var hidden = lua.World.CreateObject("hidden");
        hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
        hidden.SetActive(false);
        var off = hidden.AddComponent<TextMesh>();
        var outside = lua.World.CreateObject("outside").AddComponent<SpriteRenderer>();

        lua.State.SetGlobal("go", LuaValue.FromUserdata(root));
        lua.Run("c = go:AddComponent('SortingOrderCtrl') c.order = 7");
        lua.Frame();
        // The order reaches the grandchild through a child that has no renderer, but neither the
        // renderer on the inactive object nor the one outside the tree.
        Assert.Equal((7, 7, 0, 0), (own.SortingOrder, deep.SortingOrder, off.SortingOrder, outside.SortingOrder));

        // After the first run neither a new order nor an explicit Init changes anything, so both
        // renderers stay at 7.
        lua.Run("c.order = 9 c:Init()");
        lua.Frame();
        Assert.Equal((7, 7), (own.SortingOrder, deep.SortingOrder));
    }
}
