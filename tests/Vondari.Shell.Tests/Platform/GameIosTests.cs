/*
 * Feeds JSON messages to a GameIos component and checks which callback each one reaches. The
 * constructor hooks the init, login and pay callbacks to one list, `got`, and leaves shareCallback
 * unset, so that one test can assign it from Lua and another can see it skipped. Messages go in by
 * direct call or by object name.
 */
using Vondari.Engine.Logging;
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class GameIosTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly GameIos ios;
    private readonly List<string> got = new();

    public GameIosTests()
    {
        GameContext.GetInstance().root = lua.World.CreateObject("MainCamera");
        // The object must carry this name, because Bad_messages_are_logged finds the component by
        // it.
        ios = lua.World.CreateObject(PlatformBridges.IosObjectName).AddComponent<GameIos>();
        lua.Frame();
        ios.initCallback = s => got.Add("init " + s);
        ios.loginCallback = (t, g, p) => got.Add($"login {t} {g} {p}");
        ios.payCallback = e => got.Add("pay " + e);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// change_account is expected to call none of the four callbacks, hence the empty text.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"init_callback"}""", "init ")]
    [InlineData("""{"type":"login_callback","token":"t'1","gid":"2","pid":"3"}""", "login t'1 2 3")]
    [InlineData("""{"type":"pay_callback","error":"0"}""", "pay 0")]
    [InlineData("""{"type":"change_account"}""", "")]
    [InlineData("""{"type":"share_callback","error":"x"}""", "share x")]
    public void Each_message_type_reaches_its_callback(string message, string expected)
    {
        lua.State.SetGlobal("ios", LuaValue.FromUserdata(ios));
        lua.Run("shared = nil ios.shareCallback = function(e) shared = e end");
        ios.MessageFromSDK(message);
        var share = lua.Run("return shared");
        // The share result lives in a Lua global, so it is added to the C# list only when the
        // script function was called; nil means it was not.
        var all = got.Concat(share.IsNil ? [] : ["share " + share.String]);
        Assert.Equal(expected, string.Join(",", all));
    }

    /// <summary>
    /// Text that is not a JSON object is an error; a proper object with an unknown type is only a
    /// warning. With no type at all, the warning ends right after its fixed text.
    /// </summary>
    [Theory]
    [InlineData("not json", GameIos.BadMessageText, LogKind.Error)]
    [InlineData("[]", GameIos.BadMessageText, LogKind.Error)]
    [InlineData("""{"type":"other"}""", GameIos.UnknownTypeText + "other", LogKind.Warning)]
    [InlineData("""{"no":"type"}""", GameIos.UnknownTypeText, LogKind.Warning)]
    public void Bad_messages_are_logged(string message, string line, LogKind kind)
    {
        lua.World.SendMessage(PlatformBridges.IosObjectName, nameof(GameIos.MessageFromSDK), message);
        Assert.Contains(lua.Lines, l => l.Kind == kind && l.Text == line);
        Assert.Empty(got);
    }

    [Fact]
    public void An_unset_callback_is_skipped_and_the_static_answers_are_empty()
    {
        ios.MessageFromSDK("""{"type":"share_callback","error":"1"}""");
        Assert.Equal(("", 0), (GameIos.GetChannelNum(), GameIos.GetPlatformId()));
        lua.State.SetGlobal("ios", LuaValue.FromUserdata(ios));
        // A script may assign shareCallback, as the theory above does, but reading it raises a
        // script error.
        Assert.Throws<LuaScriptException>(() => lua.Run("return ios.shareCallback"));
    }
}
