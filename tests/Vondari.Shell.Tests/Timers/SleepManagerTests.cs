/*
 * Drives CSSleepManager by hand: tests call OnTick directly and run a Lua frame only when queued
 * input has to be taken in. The constructor gives the shared GameContext a root in the fixture's
 * world and an Android side whose brightness can be read, then takes a fresh manager and switches
 * checking on. DefineSleepManager creates the script object whose handlers record their calls, and
 * Calls returns and empties that record, so each check sees only what happened since the last one.
 */
using System.Numerics;
using Vondari.Engine.Input;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Timers;

[Collection(LuaMainStateCollection.Name)]
public sealed class SleepManagerTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly DesktopAndroidSide android = new();
    private readonly CSSleepManager sleep;

    public SleepManagerTests()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = android;
        // The manager is a process-wide singleton. Dropping it here and in Dispose keeps the idle
        // count and sleep state of one test out of the next.
        CSSleepManager.instance = null;
        sleep = CSSleepManager.GetInstance();
        sleep.canCheck = true;
    }

    public void Dispose()
    {
        CSSleepManager.instance = null;
        lua.Dispose();
    }

    /// <summary>A script object whose handlers (those named) append their names to <c>calls</c>.</summary>
    private void DefineSleepManager(string sleepLight = "30", params string[] handlers)
    {
        if (handlers.Length == 0) handlers = ["OnWakeUp", "OnSleep", "OnPause", "OnResume"];
        // The light is pasted in as Lua source, so a test can pass nil, a table or a quoted string
        // as well as a number.
        var code = $"calls = {{}} SleepManager = {{ Instance = {{ SleepLight = {sleepLight} }} }}\n";
        // Each handler asserts that it was called with the instance as self and without arguments;
        // a wrong call raises a Lua error instead of being recorded.
        foreach (var h in handlers)
            code += $"function SleepManager.Instance:{h}(...) assert(self == SleepManager.Instance and select('#', ...) == 0) calls[#calls + 1] = '{h}' end\n";
        lua.Run(code);
    }

    /// <summary>
    /// Works before any script object is defined too, since a missing list counts as empty.
    /// </summary>
    private string Calls() => lua.Run("local s = table.concat(calls or {}, ',') calls = {} return s").String;

    private void Ticks(int n)
    {
        for (var i = 0; i < n; i++) sleep.OnTick();
    }

    /// <summary>A tap that goes down and up within one frame, between two ticks.</summary>
    private void Tap()
    {
        lua.World.Input.Enqueue(RawInputEvent.Down(0, new Vector2(10, 10)));
        lua.World.Input.Enqueue(RawInputEvent.Up(0, new Vector2(10, 10)));
        // A single frame takes in both events, so no finger is down when the next tick looks, and
        // the tap must still count as activity.
        lua.Frame();
    }

    [Fact]
    public void The_screen_dims_on_the_6001st_idle_tick_and_wakes_on_the_next_tap()
    {
        DefineSleepManager();
        // Stops one tick short of the limit to pin the boundary: still awake, no handler called,
        // brightness untouched at -1.
        Ticks(CSSleepManager.IdleTicksToSleep - 1);
        Assert.True(sleep.IsWakeUp);
        Assert.Equal(("", -1), (Calls(), android.Brightness));

        Ticks(1);
        Assert.False(sleep.IsWakeUp);
        Assert.Equal(("OnSleep", 30, 30), (Calls(), android.Brightness, lua.World.TargetFrameRate));
        // Further idle ticks must not call OnSleep again.
        Ticks(100);
        Assert.Equal("", Calls());

        Tap();
        Ticks(1);
        Assert.True(sleep.IsWakeUp);
        Assert.Equal(("OnWakeUp", -1, 45), (Calls(), android.Brightness, lua.World.TargetFrameRate));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_key_press_wakes_the_screen_too()
    {
        DefineSleepManager();
        Ticks(CSSleepManager.IdleTicksToSleep);
        Assert.False(sleep.IsWakeUp);
        lua.World.Input.Enqueue(RawInputEvent.KeyPressed(KeyCode.Space));
        lua.World.Input.Enqueue(RawInputEvent.KeyReleased(KeyCode.Space));
        lua.Frame();
        Ticks(1);
        Assert.True(sleep.IsWakeUp);
    }

    [Fact]
    public void A_held_touch_keeps_the_screen_awake()
    {
        DefineSleepManager();
        lua.World.Input.Enqueue(RawInputEvent.Down(0, new Vector2(10, 10)));
        lua.Frame();
        // No release is queued, so each tick finds the finger down and the idle count stays at 0
        // even past the limit.
        Ticks(CSSleepManager.IdleTicksToSleep + 10);
        Assert.True(sleep.IsWakeUp);
        Assert.Equal(0, sleep.idelCount);
    }

    /// <summary>
    /// Numbers are rounded (12.6 gives 13) and numeric text is converted. A missing value, other
    /// text, a table or a number too large for an int gives 0.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("nil", 0)]
    [InlineData("12.6", 13)]
    [InlineData("'40'", 40)]
    [InlineData("'dim'", 0)]
    [InlineData("{}", 0)]
    [InlineData("1e20", 0)]
    public void The_screen_dims_to_the_scripts_SleepLight(string sleepLight, int brightness)
    {
        DefineSleepManager(sleepLight);
        Ticks(CSSleepManager.IdleTicksToSleep);
        Assert.Equal(brightness, android.Brightness);
    }

    /// <summary>
    /// A handler the script lacks is skipped. The last row shows that pausing and resuming each
    /// call OnWakeUp as well, even though the screen never slept.
    /// </summary>
    [Theory]
    [InlineData("OnPause", "OnPause", "")]
    [InlineData("OnResume", "", "OnResume")]
    [InlineData("OnPause,OnResume,OnWakeUp", "OnPause,OnWakeUp", "OnResume,OnWakeUp")]
    public void Pause_and_resume_reach_the_handlers_the_script_has(string handlers, string onPause, string onResume)
    {
        DefineSleepManager("30", handlers.Split(','));
        sleep.ApplicationPaused(true);
        Assert.Equal(onPause, Calls());
        sleep.ApplicationPaused(false);
        Assert.Equal(onResume, Calls());
    }

    [Fact]
    public void Pausing_while_asleep_restores_the_light_but_the_next_touch_still_wakes()
    {
        DefineSleepManager();
        Ticks(CSSleepManager.IdleTicksToSleep);
        // Throws away the recorded OnSleep so that the next check sees only the calls made by the
        // pause.
        Calls();
        sleep.ApplicationPaused(true);
        Assert.Equal(("OnPause,OnWakeUp", -1, 45), (Calls(), android.Brightness, lua.World.TargetFrameRate));
        // Pausing restores the light and frame rate but leaves the manager asleep, which is why
        // the tap below calls OnWakeUp a second time.
        Assert.False(sleep.IsWakeUp);
        Tap();
        Ticks(1);
        Assert.Equal("OnWakeUp", Calls());
        Assert.True(sleep.IsWakeUp);
    }

    [Fact]
    public void Without_the_script_object_the_manager_still_dims_and_finds_it_once_it_exists()
    {
        Ticks(CSSleepManager.IdleTicksToSleep);
        // With no script object to ask, the light falls to 0, as it does for an unusable
        // SleepLight.
        Assert.Equal(0, android.Brightness);
        sleep.ApplicationPaused(true);
        sleep.ApplicationPaused(false);
        Assert.Equal(-1, android.Brightness);
        Assert.Empty(lua.Errors);

        // Defined only after the manager has already looked in vain: it must look again, and since
        // it is still asleep the tap reaches the new OnWakeUp.
        DefineSleepManager();
        Tap();
        Ticks(1);
        Assert.Equal("OnWakeUp", Calls());
    }

    [Fact]
    public void An_error_in_a_handler_is_logged_and_the_screen_still_dims()
    {
        // OnSleep raises an error, yet the SleepLight of 5 must still be applied and the error
        // must end up in the log.
        lua.Run("SleepManager = { Instance = { SleepLight = 5 } } function SleepManager.Instance:OnSleep() error('no sleep') end");
        Ticks(CSSleepManager.IdleTicksToSleep);
        Assert.Equal(5, android.Brightness);
        Assert.False(sleep.IsWakeUp);
        Assert.Contains(lua.Errors, e => e.Contains("no sleep"));
    }

    [Fact]
    public void Before_checking_is_switched_on_a_tick_does_nothing()
    {
        DefineSleepManager();
        sleep.canCheck = false;
        Ticks(CSSleepManager.IdleTicksToSleep);
        Assert.True(sleep.IsWakeUp);
        // Ticks are not even counted while checking is off, so switching it on later starts a full
        // idle period.
        Assert.Equal(0, sleep.idelCount);
    }
}
