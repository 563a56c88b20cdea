/*
 * Exercises the GameAdr bridge in both directions. Scripts call the component through the Lua
 * global `adr`, and what comes out is read from a RecordingActivity; messages sent by name go the
 * other way and end in fake Lua managers that append to the Lua table `calls`. The constructor has
 * to set the context's root and activity before the bridges are created, and runs a frame before
 * handing the component to Lua. GameContext and CSSleepManager are static state shared with other
 * tests.
 */
using Vondari.Engine.Input;
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Tests.Platform;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// write to static singletons.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class GameAdrTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly RecordingActivity activity = new();
    private readonly GameAdr adr;

    public GameAdrTests()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = activity;
        // A sleep manager left by an earlier test would carry its state into this one, so the
        // static is cleared here and again in Dispose.
        CSSleepManager.instance = null;
        adr = PlatformBridges.Create(lua.World).GetComponent<GameAdr>()!;
        lua.Frame();
        lua.State.SetGlobal("adr", LuaValue.FromUserdata(adr));
        // `note` joins its arguments with '|' after tostring, so a nil argument would show as
        // "nil" and an empty string as nothing. That difference is what lets the tests tell a
        // missing member from an empty one.
        lua.Run("""
            calls = {}
            local function note(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, '|') end
            SdkManager = { Instance = {} }
            function SdkManager.Instance:OnloginOnFinishNew(token, gid, pid) assert(self == SdkManager.Instance) note('login', token, gid, pid) end
            function SdkManager.Instance:OnInputDialogClose(fromId, actionType, text) note('input', fromId, actionType, text) end
            function SdkManager.Instance:OnShowLoginViewOnRelogin() note('showlogin') end
            ExitConfirmManager = { Instance = {} }
            function ExitConfirmManager.Instance:OpenWindow() note('exit') end
            LoginManager = { Instance = { model = {} } }
            function LoginManager.Instance:returnto_login() note('returnto') end
            function LoginManager.Instance.model:clear_account_input() note('clear') end
            """);
    }

    public void Dispose()
    {
        CSSleepManager.instance = null;
        lua.Dispose();
    }

    /// <summary>
    /// Reading also empties the list, so a second call returns only what was noted since the first;
    /// entries are joined with ';', and no entries give "".
    /// </summary>
    private string Calls() => lua.Run("local s = table.concat(calls, ';') calls = {} return s").String;

    /// <summary>
    /// Runs a frame after sending, so that the handler has done its work before the test looks at
    /// the calls or the log.
    /// </summary>
    private void Message(string method, string argument)
    {
        AndroidMessages.Send(lua.World, AndroidMessages.GameAdr, method, argument);
        lua.Frame();
    }

    /// <summary>
    /// The attempts fall at about 0, 1.0, 1.5 and 2.2 seconds. The second and fourth go out; the
    /// fourth is only 0.7 s after the dropped one but 1.2 s after the last one sent, so a dropped
    /// request does not restart the wait.
    /// </summary>
    [Fact]
    public void Payment_requests_closer_than_a_second_are_dropped_and_the_first_second_too()
    {
        const string pay = "adr:ShowChargeView({ amount = 6 })";
        lua.Run(pay); // within the first second after start
        Assert.Empty(activity.Calls);
        lua.Frame(1.0);
        lua.Run(pay);
        lua.Frame(0.5);
        lua.Run(pay);
        lua.Frame(0.7);
        lua.Run(pay);
        Assert.Equal(2, activity.Calls.Count(c => c.StartsWith("ShowChargeView")));
    }

    [Fact]
    public void The_payment_request_has_its_members_in_order_with_nil_texts_as_null()
    {
        lua.Frame(2);
        lua.Run("adr:ShowChargeView({ amount = 6.5, productId = 'p1', roleName = \"O'Neil\", vipLevel = '3' })");
        // The recorder writes the method name, one space and the JSON; the range cuts off the name
        // and the space.
        var json = Assert.Single(activity.Calls)["ShowChargeView ".Length..];
        // Compared as exact text, so member order, explicit nulls and the escaped apostrophe are
        // all fixed. Adding or moving a member in the payment data breaks this line.
        Assert.Equal("""{"amount":6.5,"productId":"p1","productName":null,"callbackURL":null,"callbackInfo":null,"des":null,"chargeMount":null,"serverId":null,"serverName":null,"roleName":"O\u0027Neil","roleId":null,"rate":null,"roleLevel":null,"sociaty":null,"lastMoney":null,"vipLevel":"3"}""", json);
    }

    /// <summary>
    /// Nothing is coerced: the text '6' is no amount and the number 12 is no roleLevel. In Lua 1/0
    /// is infinity and 0/0 is NaN, which are numbers but have no JSON form.
    /// </summary>
    [Theory]
    [InlineData("{ productId = 'p' }", "amount must be a number")]
    [InlineData("{ amount = '6' }", "amount must be a number")]
    [InlineData("{ amount = 1/0 }", "finite")]
    [InlineData("{ amount = 0/0 }", "finite")]
    [InlineData("{ amount = 6, roleLevel = 12 }", "roleLevel must be a string")]
    [InlineData("{ amount = 6, des = {} }", "des must be a string")]
    public void A_payment_with_a_field_of_the_wrong_type_is_an_error_to_the_script_and_sends_nothing(string table, string error)
    {
        lua.Frame(2);
        var e = Assert.Throws<LuaScriptException>(() => lua.Run($"adr:ShowChargeView({table})"));
        Assert.Contains(error, e.Message);
        Assert.Empty(activity.Calls);
        // A refused request does not hold back the next one.
        lua.Run("adr:ShowChargeView({ amount = 1 })");
        Assert.Single(activity.Calls);
    }

    /// <summary>
    /// No time has to pass first, unlike for payments. The script's `time_reg` comes out as
    /// `timeReg`, ahead of serverTime whatever the order in the table.
    /// </summary>
    [Fact]
    public void Role_reports_end_with_time_reg_as_timeReg_and_serverTime()
    {
        lua.Run("adr:SendExtendDataRoleLevelUpdate({ roleId = '9', roleName = 'hero', serverTime = '100', time_reg = '50', userMoney = '7' })");
        Assert.Equal("""SendExtendDataRoleLevelUpdate {"roleId":"9","roleName":"hero","roleLevel":null,"serverId":null,"serverName":null,"vipLevel":null,"userMoney":"7","timeReg":"50","serverTime":"100"}""",
            Assert.Single(activity.Calls));
        Assert.Throws<LuaScriptException>(() => lua.Run("adr:SendExtendDataRoleCreate({ roleLevel = 3 })"));
        // Still one entry: the report with a numeric roleLevel was refused before reaching the
        // activity.
        Assert.Single(activity.Calls);
    }

    /// <summary>
    /// The token holds a quote, a bracket and a Lua statement. Pasted into script source it would
    /// end the string and run the rest; arriving whole shows it is passed as a value. The numeric
    /// pid arrives as the text "3".
    /// </summary>
    [Fact]
    public void A_login_token_with_an_apostrophe_reaches_the_script_unchanged()
    {
        Message(AndroidMessages.OnloginOnFinish, """{"token":"a'b\"); os.exit() --","gid":"12","pid":3}""");
        Assert.Equal("login|a'b\"); os.exit() --|12|3", Calls());
    }

    [Theory]
    [InlineData(AndroidMessages.OnloginOnFinish, "not json")]
    [InlineData(AndroidMessages.OnloginOnFinish, "[1,2]")]
    [InlineData(AndroidMessages.OnloginOnFinish, "")]
    [InlineData(AndroidMessages.OnInputDialogClose, "{\"fromId\":")]
    [InlineData(AndroidMessages.OnInputDialogClose, "\"text\"")]
    public void A_message_that_is_not_a_JSON_object_is_a_logged_error_and_reaches_no_script(string method, string argument)
    {
        Message(method, argument);
        Assert.Equal("", Calls());
        Assert.Contains(lua.Errors, e => e.Contains(method + " failed"));
        // The handler has to catch the bad input itself and log under its own method name, not let
        // it escape to the general main-thread error.
        Assert.DoesNotContain(lua.Errors, e => e.Contains("main-thread call failed"));
    }

    /// <summary>
    /// Square brackets are removed wherever they stand, numbers become text and missing members
    /// become empty strings. A blank message is ignored without an error, whereas malformed JSON is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("""{"fromId":"3","actionType":"0","text":"a]]b[c"}""", "input|3|0|abc")]
    [InlineData("""{"fromId":3,"actionType":1,"text":"[[x]]"}""", "input|3|1|x")]
    [InlineData("""{"text":"only"}""", "input|||only")]
    [InlineData("   ", "")]
    public void Input_dialog_texts_reach_the_script_without_square_brackets(string message, string expected)
    {
        Message(AndroidMessages.OnInputDialogClose, message);
        Assert.Equal(expected, Calls());
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// The match is case-sensitive: "show" and "" only return to login, while "Show" also clears
    /// the account input and opens the login view, in that order.
    /// </summary>
    [Theory]
    [InlineData("Show", "returnto;clear;showlogin")]
    [InlineData("show", "returnto")]
    [InlineData("", "returnto")]
    public void Relogin_runs_the_long_chunk_only_for_Show(string param, string expected)
    {
        Message(AndroidMessages.OnRelogin, param);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void The_exit_confirmation_opens_the_scripts_window()
    {
        Message(AndroidMessages.OnShowExitConfirmPanel, "anything");
        Assert.Equal("exit", Calls());
    }

    /// <summary>
    /// The key press gets a frame of its own, to show that it sends nothing and that the release is
    /// what triggers the call.
    /// </summary>
    [Fact]
    public void Releasing_escape_is_the_back_button()
    {
        lua.World.Input.Enqueue(RawInputEvent.KeyPressed(KeyCode.Escape));
        lua.Frame();
        Assert.Empty(activity.Calls);
        lua.World.Input.Enqueue(RawInputEvent.KeyReleased(KeyCode.Escape));
        lua.Frame();
        Assert.Equal(["OnBackButtonClick"], activity.Calls);
    }

    /// <summary>
    /// Pausing and resuming each end in a wake-up, yet the activity gets a single ResetLight.
    /// OnSleep is faked too, so an unwanted sleep would show in the list.
    /// </summary>
    [Fact]
    public void Pause_and_resume_reach_the_sleep_manager()
    {
        lua.Run("""
            SleepManager = { Instance = {} }
            for _, h in ipairs({ 'OnWakeUp', 'OnSleep', 'OnPause', 'OnResume' }) do
              SleepManager.Instance[h] = function() calls[#calls + 1] = h end
            end
            """);
        lua.World.SetPaused(true);
        lua.World.SetPaused(false);
        Assert.Equal("OnPause;OnWakeUp;OnResume;OnWakeUp", Calls());
        Assert.Equal(["ResetLight"], activity.Calls);
    }

    /// <summary>
    /// The eight arguments are recorded in order, so swapped ones would show. The empty text leaves
    /// a trailing space in the second entry, and GetDeviceIdIMEI only answers, leaving no entry.
    /// </summary>
    [Fact]
    public void Activity_calls_pass_their_values_unchanged()
    {
        lua.Run("adr:ShowInputDialog(4, 1, 10, 20, 24, 17, 300, 'hi') adr:ShowInputDialogWhite(5, 0, 1, 2, 3, 4, 5, '') adr:ShowLoginView() adr:HideInputDialog()");
        Assert.Equal(["ShowInputDialog 4 1 10 20 24 17 300 hi", "ShowInputDialogWhite 5 0 1 2 3 4 5 ", "showLoginView", "HideInputDialog"], activity.Calls);
        Assert.Equal("imei", lua.Run("return adr:GetDeviceIdIMEI()").String);
    }
}
