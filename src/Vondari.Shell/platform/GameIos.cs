/*
 * Incoming text enters through ReceiveMessage, which offers it to MessageFromSDK by way of
 * AppMessages.Take. MessageFromSDK parses it with SdkJson and invokes the callback field that
 * matches its "type", so a field must be set before its message arrives or that message is dropped
 * silently. Separately, the pause and quit events of the app are passed on to CSSleepManager.
 */
using Vondari.Engine.Core;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Platform;

/// <summary>
/// The iOS bridge: the SDK's JSON messages reach the callbacks registered for them. The SDK
/// operations themselves are left to the iOS side and do nothing here. Main thread only.
/// </summary>
[LuaExport]
public sealed class GameIos : Behaviour, IMessageReceiver
{
    public const string BadMessageText = "消息格式错误";
    public const string UnknownTypeText = "发送了无法处理的消息类型: ";

    internal Action<string>? initCallback;
    internal Action<string, string, string>? loginCallback;
    internal Action? logoutCallback;
    internal Action<string>? payCallback;

    /// <summary>Called with the share result's "error"; set by the scripts.</summary>
    public Action<string>? shareCallback;

    /// <summary>
    /// Taken once in Awake; stays null if there is no LuaSvrManager instance at that moment.
    /// </summary>
    internal LuaState? luaState;

    public static string GetChannelNum() => "";

    public static int GetPlatformId() => 0;

    public void SDKInit(string config, Action<string> callback)
    {
    }

    public void ShowLoginView(Action<string, string, string> callback)
    {
    }

    public void Logout(Action callback)
    {
    }

    public void Pay(string info, Action<string> callback)
    {
    }

    public void ShowAccountCenter()
    {
    }

    public void ChangeAccount()
    {
    }

    public void ShowAssistiveTouch()
    {
    }

    public void HideAssistiveTouch()
    {
    }

    public void StatisticsInfo(string info)
    {
    }

    /// <summary>One message of the SDK; its "type" picks the callback.</summary>
    public void MessageFromSDK(string result)
    {
        System.Text.Json.JsonElement json;
        // Only the parsing is guarded: empty text, broken JSON or a non-object such as [1] is
        // logged and dropped, while an exception thrown by a callback below still reaches the
        // caller.
        try
        {
            json = SdkJson.ParseObject(result, nameof(MessageFromSDK));
        }
        catch (FormatException)
        {
            World.Log.LogError(BadMessageText);
            return;
        }
        // A missing or null "type" reads as "", which matches no case and ends in the warning.
        var type = SdkJson.Text(json, "type");
        switch (type)
        {
            case "init_callback": initCallback?.Invoke(""); break;
            // Numbers arrive as their raw text, so a "gid" of 1024 is passed as "1024"; a missing
            // member is passed as "", not null.
            case "login_callback": loginCallback?.Invoke(SdkJson.Text(json, "token"), SdkJson.Text(json, "gid"), SdkJson.Text(json, "pid")); break;
            case "pay_callback": payCallback?.Invoke(SdkJson.Text(json, "error")); break;
            case "share_callback": shareCallback?.Invoke(SdkJson.Text(json, "error")); break;
            // Listed so that this known type is ignored without the unknown-type warning.
            case "change_account": break;
            default: World.Log.LogWarning(UnknownTypeText + type); break;
        }
    }

    [LuaHide]
    public bool ReceiveMessage(string method, string argument) => AppMessages.Take(method, nameof(MessageFromSDK), argument, MessageFromSDK);

    protected override void Awake() => luaState = LuaSvrManager.instance?.LuaState;

    protected override void OnApplicationPause(bool paused) => CSSleepManager.GetInstance().ApplicationPaused(paused);

    protected override void OnApplicationQuit() => CSSleepManager.GetInstance().ResetLight();
}
