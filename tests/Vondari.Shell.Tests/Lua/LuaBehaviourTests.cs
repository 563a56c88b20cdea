/*
 * Covers the components that tie a Lua class to a game object: plain behaviours, the pointer
 * variants and the drag component. A behaviour does nothing until SetClass names a Lua class; from
 * then on it forwards engine callbacks to the instance. Most tests define the Rec class, step
 * frames, and compare the recorded call list as one string, so order and number of calls both
 * matter. The others check the errors that reach the script or the log.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Tests.Lua;

[Collection(LuaMainStateCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Each method appends its name to the global "calls". Start and AfterInit add the object's
    /// name when they are handed a transform, and the pointer methods add how many arguments came
    /// besides self, so "Down0" means none.
    /// </summary>
    private const string Recorder = """
        calls = {}
        Rec = {}
        Rec.__index = Rec
        function Rec.New() return setmetatable({}, Rec) end
        function Rec:Start(t) calls[#calls + 1] = 'Start' .. (t and (':' .. t.GameObject.Name) or '') end
        function Rec:FixedUpdate() calls[#calls + 1] = 'FixedUpdate' end
        function Rec:AfterInit(t) calls[#calls + 1] = 'AfterInit:' .. t.GameObject.Name end
        function Rec:OnPointerDown(...) calls[#calls + 1] = 'Down' .. select('#', ...) end
        function Rec:OnPointerUp(...) calls[#calls + 1] = 'Up' .. select('#', ...) end
        """;

    /// <summary>
    /// Joins the calls in order, for example "Start,FixedUpdate".
    /// </summary>
    private string Calls() => lua.Run("return table.concat(calls, ',')").String;

    [Fact]
    public void A_script_that_sets_the_class_right_after_adding_the_component_sees_Start_once()
    {
        lua.Run(Recorder);
        var go = lua.World.CreateObject("hero");
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        // Both calls run in one script before any frame, so the class is in place when the engine
        // comes to Start.
        lua.Run("local b = go:AddComponent('LuaBehaviourBase') b:SetClass('Rec')");
        lua.Frame(0.02);
        lua.Frame(0.02);
        // Start has no ":hero" suffix because this base behaviour passes no transform. Each 0.02
        // second frame covers one fixed step, which gives two FixedUpdate entries.
        Assert.Equal("Start,FixedUpdate,FixedUpdate", Calls());
        Assert.IsType<LuaBehaviourBase>(go.GetComponent<LuaBehaviourBase>());
    }

    [Fact]
    public void Before_SetClass_a_behaviour_is_inert_and_a_late_SetClass_never_sees_Start()
    {
        lua.Run(Recorder);
        var b = lua.World.CreateObject("late").AddComponent<LuaBehaviourBase>();
        // The engine's one Start falls in this frame, while no class is set. It isn't repeated
        // later, so the list below holds just the FixedUpdate of the second frame.
        lua.Frame(0.02);
        b.SetClass("Rec");
        lua.Frame(0.02);
        Assert.Equal("FixedUpdate", Calls());
    }

    [Fact]
    public void Pointer_components_call_AfterInit_and_forward_pointer_events_without_the_record()
    {
        lua.Run(Recorder);
        var go = lua.World.CreateObject("button");
        var b = go.AddComponent<LuaBehaviourDownUpBase>();
        using var instance = b.SetClass("Rec");
        Assert.NotNull(instance);
        // SetClass returns the same Lua table that GetClass gives, compared here by raw identity.
        Assert.True(instance!.RawEquals(b.GetClass()!));
        lua.Frame(0.02);
        ((IPointerDownHandler)b).OnPointerDown(new PointerEventData());
        ((IPointerUpHandler)b).OnPointerUp(new PointerEventData());
        // AfterInit runs inside SetClass, before Start, and both receive the transform. The event
        // data given to the handlers is dropped on the way to Lua, hence the zeros.
        Assert.Equal("AfterInit:button,Start:button,FixedUpdate,Down0,Up0", Calls());
    }

    [Fact]
    public void The_variant_without_update_skips_the_physics_step_and_scripts_can_press_it()
    {
        lua.Run(Recorder);
        var go = lua.World.CreateObject("tab");
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        // A failing assert in the script raises a LuaScriptException from Run and so fails the
        // test.
        lua.Run("b = go:AddComponent('LuaBehaviourDownUpBaseWithoutUpdate') inst = b:SetClass('Rec') assert(inst == b:GetClass())");
        lua.Frame(0.02);
        lua.Frame(0.02);
        // Scripts may pass nil for the event, since it isn't forwarded. Two frames have run by
        // now, and no FixedUpdate may appear in the list.
        lua.Run("b:OnPointerDown(nil) b:OnPointerUp(nil)");
        Assert.Equal("AfterInit:tab,Start:tab,Down0,Up0", Calls());
    }

    [Fact]
    public void GetClass_is_nil_before_SetClass()
    {
        var go = lua.World.CreateObject("x");
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        Assert.True(lua.Run("return go:AddComponent('LuaBehaviourDownUpBase'):GetClass() == nil").Boolean);
    }

    [Fact]
    public void SetClass_with_an_undefined_class_raises_a_Lua_error_in_the_script()
    {
        var go = lua.World.CreateObject("x");
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        // The C# exception from building the class reaches the script as a Lua error that carries
        // the script's own position, "ui.lua:1:".
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("go:AddComponent('LuaBehaviourBase'):SetClass('Ghost')", "ui.lua"));
        Assert.Contains("ui.lua:1:", e.Message);
        Assert.Contains("LuaTableProcy实例化Ghost出错了", e.Message);
    }

    [Fact]
    public void A_failing_Lua_method_of_a_behaviour_is_logged_and_the_next_frames_go_on()
    {
        // The instance has a FixedUpdate but no Start. The missing Start logs nothing that this
        // test counts, as it looks for the 'fixed failed' text alone.
        lua.Run("Bad = { New = function() return { FixedUpdate = function() error('fixed failed') end } end }", "bad.lua");
        lua.World.CreateObject("b").AddComponent<LuaBehaviourBase>().SetClass("Bad");
        lua.Frame(0.02);
        lua.Frame(0.02);
        // One entry for each frame: the behaviour isn't switched off after its first failure.
        Assert.Equal(2, lua.Errors.Count(e => e.Contains("bad.lua:1: fixed failed")));
    }

    [Fact]
    public void Drag_callbacks_are_assign_only_and_receive_the_event_record_unchanged()
    {
        var drag = lua.World.CreateObject("slider").AddComponent<UIDragBehaviour>();
        lua.State.SetGlobal("drag", LuaValue.FromUserdata(drag));
        // Unlike the pointer methods, drag callbacks do get the event. The script keeps it in
        // "last" so that C# can check it is the same object and not a copy.
        lua.Run("""
            seen = {}
            drag.onBeginDrag = function(e) seen[#seen + 1] = 'begin:' .. e.PointerId end
            drag.onDrag = function(e) seen[#seen + 1] = 'drag:' .. e.Delta.x; last = e end
            drag.onEndDrag = function(e) seen[#seen + 1] = 'end' end
            """);
        var e = new PointerEventData { PointerId = -1, Delta = new Vector2(4, 0) };
        ((IBeginDragHandler)drag).OnBeginDrag(e);
        ((IDragHandler)drag).OnDrag(e);
        ((IEndDragHandler)drag).OnEndDrag(e);
        Assert.Equal("begin:-1,drag:4,end", lua.Run("return table.concat(seen, ',')").String);
        Assert.Same(e, lua.State.GetGlobal("last").ToObject());
        // Reading an assign-only member raises an error that names it, instead of returning the
        // stored function or nil.
        var read = Assert.Throws<LuaScriptException>(() => lua.Run("return drag.onDrag", "read.lua"));
        Assert.Contains("UIDragBehaviour.onDrag can only be assigned, not read", read.Message);
    }

    [Fact]
    public void A_failing_drag_callback_is_logged()
    {
        var drag = lua.World.CreateObject("s").AddComponent<UIDragBehaviour>();
        lua.State.SetGlobal("drag", LuaValue.FromUserdata(drag));
        lua.Run("drag.onDrag = function(e) error('drag broke') end", "drag.lua");
        // The call itself must not throw. The log entry names both the C# member and the Lua
        // position, so a maintainer can find the failing callback.
        drag.OnDrag(new PointerEventData());
        Assert.Contains(lua.Errors, l => l.Contains("UIDragBehaviour.onDrag failed") && l.Contains("drag.lua:1: drag broke"));
    }

    [Fact]
    public void Proxies_and_behaviours_keep_the_proxy_away_from_scripts()
    {
        // An unknown global is simply nil in Lua, while an unlisted member of an engine object
        // raises an error, as the next script shows.
        Assert.True(lua.Run("return LuaTableProxy == nil and LuaSvrManager == nil and TimerManager == nil").Boolean);
        var go = lua.World.CreateObject("x");
        lua.State.SetGlobal("go", LuaValue.FromUserdata(go));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("return go:AddComponent('LuaBehaviourBase').table"));
        Assert.Contains("LuaBehaviourBase has no member 'table'", e.Message);
    }
}
