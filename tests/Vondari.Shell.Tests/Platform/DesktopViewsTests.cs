/*
 * Tests the desktop replacements for the Android login, input and payment views against a real
 * in-process game service. Input events or direct field changes drive a view, Submit and Pay talk
 * to the service, and results return to Lua stubs that log them in calls. Answers arrive
 * asynchronously, so tests keep stepping frames until a view closes or its status changes.
 * GameContext is shared by the process, which is why the constructor sets its root, service
 * address and Android side anew for each test.
 */
using System.Diagnostics;
using Vondari.Engine.Input;
using Vondari.GameServices;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class DesktopViewsTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly GameServicesHost services;
    private readonly DesktopAndroidSide side;

    public DesktopViewsTests()
    {
        // Few hash iterations keep the logins quick; the constructor cannot await, so it blocks
        // until the service is up.
        services = GameServicesHost.StartAsync(o => o.PasswordHashIterations = 1000).GetAwaiter().GetResult();
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.GameServicesUrl = services.BaseUrl;
        side = new DesktopAndroidSide(() => lua.World);
        ctx.AndroidSide = side;
        PlatformBridges.Create(lua.World);
        lua.Frame();
        // Stubs for the managers the views report to. Only the length of the token is logged,
        // since its content is not known beforehand.
        lua.Run("""
            calls = {}
            SdkManager = { Instance = {} }
            function SdkManager.Instance:OnloginOnFinishNew(token, gid, pid) calls[#calls + 1] = 'login ' .. #token .. ' ' .. gid .. ' ' .. pid end
            function SdkManager.Instance:OnInputDialogClose(fromId, actionType, text) calls[#calls + 1] = 'input ' .. fromId .. ' ' .. actionType .. ' ' .. text end
            ExitConfirmManager = { Instance = {} }
            function ExitConfirmManager.Instance:OpenWindow() calls[#calls + 1] = 'exit' end
            """);
    }

    public void Dispose()
    {
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lua.Dispose();
    }

    /// <summary>
    /// Reading also empties the log, so each call returns only what happened since the previous
    /// one, joined by semicolons.
    /// </summary>
    private string Calls() => lua.Run("local s = table.concat(calls, ';') calls = {} return s").String;

    private void Type(params RawInputEvent[] events)
    {
        // All events are queued first and handled in a single frame, in the order given.
        foreach (var e in events) lua.World.Input.Enqueue(e);
        lua.Frame();
    }

    /// <summary>Frames until the condition holds, with a wall-clock bound as a safety net while the service answers.</summary>
    private void Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException();
            lua.Frame();
            Thread.Yield();
        }
    }

    private LoginView Login()
    {
        side.showLoginView();
        return side.OpenViews.OfType<LoginView>().Single();
    }

    [Fact]
    public void The_login_view_takes_typed_text_and_the_scripts_receive_the_token()
    {
        var view = Login();
        // The first Return moves on from the account to the password, the second submits.
        Type(RawInputEvent.Typed("hero"), RawInputEvent.KeyPressed(KeyCode.Return), RawInputEvent.Typed("secret"), RawInputEvent.KeyPressed(KeyCode.Return));
        Until(() => !view.IsOpen);
        var calls = "";
        // Calls empties the log, so the result must be captured inside the condition; a second
        // read would be empty.
        Until(() => (calls = Calls()).Length > 0);
        Assert.Matches(@"^login 43 10001 1$", calls);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_wrong_password_keeps_the_view_up_with_the_reason()
    {
        // This first login sets the password for "hero", which the later attempt is judged
        // against.
        var first = Login();
        first.Account.Content = "hero";
        first.Password.Content = "secret";
        first.Submit();
        Until(() => !first.IsOpen);
        lua.Frame();
        // Discards the successful login's entry, so the empty log at the end speaks for the failed
        // attempt alone.
        Calls();
        var view = Login();
        view.Account.Content = "hero";
        view.Password.Content = "wrong";
        view.Submit();
        Until(() => view.Status.StartsWith("登录失败"));
        Assert.Contains("wrong account or password", view.Status);
        Assert.True(view.IsOpen);
        // The rejected password is cleared while the view stays open for another try.
        Assert.Equal("", view.Password.Content);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void Without_a_service_the_login_says_so()
    {
        GameContext.GetInstance().GameServicesUrl = null;
        var view = Login();
        view.Account.Content = "a";
        view.Password.Content = "b";
        view.Submit();
        Assert.Equal("没有可用的登录服务", view.Status);
    }

    [Fact]
    public void An_input_dialogs_typed_text_reaches_OnInputDialogClose()
    {
        side.ShowInputDialog(7, 1, 100, 200, 24, 0, 300, "[old]");
        // Backspace removes the closing bracket, and the opening one is absent from the reported
        // text as well, so "[old]" ends as "old新的". The 0 in the report belongs to closing with
        // Return.
        Type(RawInputEvent.KeyPressed(KeyCode.Backspace), RawInputEvent.Typed("新的"), RawInputEvent.KeyPressed(KeyCode.Return));
        lua.Frame();
        Assert.Equal("input 7 0 old新的", Calls());
        Assert.Empty(side.OpenViews);
    }

    [Fact]
    public void Escape_closes_the_newest_view_and_with_none_up_asks_to_leave()
    {
        side.ShowInputDialogWhite(3, 2, 0, 0, 20, 0, 0, "12");
        // This dialog keeps only the 3 of "x3", turning "12" into "123". Escape still reports the
        // text, but with action 1. The release is sent so that the next Escape counts as a new
        // press.
        Type(RawInputEvent.Typed("x3"), RawInputEvent.KeyPressed(KeyCode.Escape), RawInputEvent.KeyReleased(KeyCode.Escape));
        lua.Frame();
        Assert.Equal("input 3 1 123", Calls());
        // With no view left to close, the same key opens the exit confirmation instead.
        Type(RawInputEvent.KeyPressed(KeyCode.Escape), RawInputEvent.KeyReleased(KeyCode.Escape));
        lua.Frame();
        Assert.Equal("exit", Calls());
    }

    [Fact]
    public void A_payment_is_answered_by_the_service_for_the_logged_in_player()
    {
        side.ShowChargeView("""{"amount":6,"productName":"宝石"}""");
        var refused = (PaymentView)side.OpenViews.Single();
        // Nobody has logged in yet, so the view answers at once and no waiting is needed.
        refused.Pay();
        Assert.Equal("请先登录", refused.Status);

        var login = Login();
        login.Account.Content = "buyer";
        login.Password.Content = "pw";
        login.Submit();
        Until(() => !login.IsOpen);
        side.ShowChargeView("""{"amount":6,"productName":"宝石"}""");
        // Opening a new charge view closes the refused one that was still up, so Single finds
        // exactly one.
        Assert.False(refused.IsOpen);
        var view = (PaymentView)side.OpenViews.Single();
        view.Pay();
        Until(() => view.Status.StartsWith("支付成功"));
        // Looks at the service's own record: a single receipt shows that the refused attempt never
        // became a payment.
        var receipt = Assert.Single(services.Services.GetService(typeof(PaymentDesk)) is PaymentDesk d ? d.Receipts : []);
        Assert.Equal(6, receipt.amount);
        side.OnBackButtonClick();
        Assert.Empty(side.OpenViews);
    }
}
