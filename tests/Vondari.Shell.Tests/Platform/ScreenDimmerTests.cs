/*
 * Checks dimming on the desktop through what is drawn: a DesktopAndroidSide is put in the context,
 * the sleep manager or a test sets its light level, and the draw list is searched for the
 * overlay's quad. The constructor also builds a small UI, an event system and a canvas with one
 * button that counts clicks, to show that the overlay does not swallow input.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Input;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Platform;

/// <summary>The desktop's dimming: the sleep manager asleep puts a dark overlay over the window.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ScreenDimmerTests : IDisposable
{
    /// <summary>
    /// The middle of the 1920 by 1080 window, where the button is hit.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    private readonly LuaFixture lua = new();
    private readonly CSSleepManager sleep;
    private readonly GameObject button;
    private int clicks;

    public ScreenDimmerTests()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = new DesktopAndroidSide();
        CSSleepManager.instance = null;
        sleep = CSSleepManager.GetInstance();
        sleep.canCheck = true;
        // The light level used when asleep; the expected overlay colour below is worked out from
        // this same 30.
        sleep.sleepLight = 30;

        lua.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = lua.World.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        // Gives the overlay something to beat: it has to be drawn after a canvas with this order.
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        button = lua.World.CreateObject("Button");
        button.Layer = Layers.UI;
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        button.AddComponent<RectTransform>();
        button.AddComponent<Image>();
        button.AddComponent<ClickCounter>().Clicked = () => clicks++;
    }

    public void Dispose()
    {
        CSSleepManager.instance = null;
        lua.Dispose();
    }

    private List<QuadCommand> OverlayQuads() =>
        DrawList.Build(lua.World).OfType<QuadCommand>().Where(q => q.Source?.Name == ScreenDimmer.ObjectName).ToList();

    /// <summary>
    /// Press and release are queued together and handled in one frame, which is enough for the
    /// event system to report a click.
    /// </summary>
    private void Click()
    {
        lua.World.Input.Enqueue(RawInputEvent.Down(-1, Centre));
        lua.World.Input.Enqueue(RawInputEvent.Up(-1, Centre));
        lua.Frame();
    }

    [Fact]
    public void Sleeping_draws_a_dark_overlay_over_everything_and_the_waking_click_still_reaches_the_button()
    {
        // No input arrives between these ticks, so the manager counts them as idle and falls
        // asleep on the last one at the latest.
        for (var i = 0; i < CSSleepManager.IdleTicksToSleep; i++) sleep.OnTick();
        Assert.False(sleep.IsWakeUp);

        var commands = DrawList.Build(lua.World);
        // Later commands are painted over earlier ones, so the last one is on top.
        var top = Assert.IsType<QuadCommand>(commands[^1]);
        Assert.Equal(ScreenDimmer.ObjectName, top.Source?.Name);
        Assert.Equal(new Rect(0, 0, 1920, 1080), top.Bounds);
        Assert.Equal(new Color(0, 0, 0, ScreenDimmer.DarknessFor(30)), top.Color);

        Click();
        Assert.Equal(1, clicks);
        // Waking is checked after a tick that follows the click, since the tick is where the
        // manager takes note of input.
        sleep.OnTick();
        Assert.True(sleep.IsWakeUp);
        Assert.Empty(OverlayQuads());
        // The button is still drawn, so the missing overlay is not just an empty draw list.
        Assert.Contains(DrawList.Build(lua.World), c => c.Source == button);
    }

    /// <summary>
    /// Drives the light directly, without the sleep manager. Once the overlay is destroyed,
    /// ResetLight must cope with its absence and the next SetLight must make a new one with the
    /// darkness for 100.
    /// </summary>
    [Fact]
    public void The_overlay_survives_a_scene_change_and_is_made_again_when_destroyed()
    {
        var side = GameContext.GetInstance().AndroidSide;
        side.SetLight(0);
        var overlay = Assert.Single(OverlayQuads()).Source!;
        Assert.True(overlay.KeptAcrossScenes);

        lua.World.DestroyImmediate(overlay);
        side.ResetLight();
        side.SetLight(100);
        Assert.Equal(ScreenDimmer.DarknessFor(100), Assert.Single(OverlayQuads()).Color.A);
    }

    /// <summary>
    /// With no world there is nowhere to put an overlay, so SetLight only stores the level; -1 is
    /// what Brightness reads after a reset.
    /// </summary>
    [Fact]
    public void Before_the_shell_has_a_world_only_the_brightness_is_kept()
    {
        var side = new DesktopAndroidSide(() => null);
        side.SetLight(40);
        Assert.Equal(40, side.Brightness);
        side.ResetLight();
        Assert.Equal(-1, side.Brightness);
    }

    /// <summary>
    /// Levels outside 0 to 255 are clamped: -5 gives the same 0.9 as 0, and 1000 the same 0 as 255.
    /// Even the darkest overlay is not fully opaque.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(255, 0f)]
    [InlineData(-5, 0.9f)]
    [InlineData(1000, 0f)]
    public void Darkness_falls_with_the_brightness_level(int level, float darkness) =>
        Assert.Equal(darkness, ScreenDimmer.DarknessFor(level), 4);

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public Action? Clicked { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
    }
}
