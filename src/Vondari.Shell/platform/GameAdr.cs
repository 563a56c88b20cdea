using Vondari.Engine.Core;
using Vondari.Engine.Input;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Platform;

/// <summary>
/// The Android bridge: the scripts' calls go to the current activity, and the activity's
/// messages (login, exit confirmation, relogin, input dialog) reach the scripts. The back key,
/// application pause and resume are handled here too. Main thread only.
/// </summary>
[LuaExport]
public sealed class GameAdr : Behaviour, IMessageReceiver
{
    /// <summary>Shortest time in seconds between two payment requests that reach the activity.</summary>
    public const float ChargeInterval = 1.0f;

    /// <summary>The Lua state, taken when the component wakes.</summary>
    public LuaState? luaContext;

    /// <summary>Engine time of the last payment request let through; 0 at first.</summary>
    public float clickChargeTime;

    private static IAndroidSide Activity => GameContext.GetInstance().AndroidSide;

    public void ShowLoginView() => Activity.showLoginView();

    public void OnShowLoginView() => Activity.OnShowLoginView();

    public void OnBackButtonClick() => Activity.OnBackButtonClick();

    public void HideInputDialog() => Activity.HideInputDialog();

    /// <summary>The login result: its "token", "gid" and "pid" go to the scripts' OnloginOnFinishNew.</summary>
    public void OnloginOnFinish(string param)
    {
        var json = SdkJson.ParseObject(param, nameof(OnloginOnFinish));
        SdkScripts.CallSdkManager(luaContext, ScriptContract.SdkManager.OnloginOnFinishNew,
            SdkJson.Text(json, "token"), SdkJson.Text(json, "gid"), SdkJson.Text(json, "pid"));
    }

    public void OnShowExitConfirmPanel(string param) => SdkScripts.Run(luaContext, SdkScripts.ExitConfirmChunk);

    public void OnRelogin(string param) =>
        SdkScripts.Run(luaContext, param == "Show" ? SdkScripts.ReloginShowChunk : SdkScripts.ReloginChunk);

    /// <summary>The input dialog closed: "fromId", "actionType" and the text without square brackets go to the scripts.</summary>
    public void OnInputDialogClose(string msg)
    {
        if (string.IsNullOrWhiteSpace(msg)) return;
        var json = SdkJson.ParseObject(msg, nameof(OnInputDialogClose));
        var text = SdkJson.Text(json, "text").Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        SdkScripts.CallSdkManager(luaContext, ScriptContract.SdkManager.OnInputDialogClose,
            SdkJson.Text(json, "fromId"), SdkJson.Text(json, "actionType"), text);
    }

    /// <summary>Forwards a payment request, at most one per <see cref="ChargeInterval"/>; no answer comes back here.</summary>
    public void ShowChargeView(LuaTable table)
    {
        var now = (float)World.Time.RealtimeSinceStartup;
        if (now - clickChargeTime < ChargeInterval) return;
        // Built before the time is taken, so a request the scripts got wrong does not hold back the next.
        var request = SdkReports.Payment(table);
        clickChargeTime = now;
        Activity.ShowChargeView(request);
    }

    public void SendExtendDataRoleCreate(LuaTable table) => Activity.SendExtendDataRoleCreate(SdkReports.Role(table));

    public void SendExtendDataRoleLogin(LuaTable table) => Activity.SendExtendDataRoleLogin(SdkReports.Role(table));

    public void SendExtendDataRoleLevelUpdate(LuaTable table) => Activity.SendExtendDataRoleLevelUpdate(SdkReports.Role(table));

    public void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Activity.ShowInputDialog(fromId, keyboardType, x, y, fontSize, gravity, width, text);

    public void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Activity.ShowInputDialogWhite(fromId, keyboardType, x, y, fontSize, gravity, width, text);

    public string GetDeviceIdIMEI() => Activity.GetDeviceIdIMEI();

    public void ExitGame() => World.Quit();

    public void CaptureCamera() => Utils.CaptureCamera();

    public void OnPause()
    {
    }

    public void OnResume()
    {
    }

    /// <summary>The activity's messages. A message that cannot be read is logged as its own error; nothing reaches the scripts then.</summary>
    [LuaHide]
    public bool ReceiveMessage(string method, string argument)
    {
        Action<string>? handler = method switch
        {
            AndroidMessages.OnloginOnFinish => OnloginOnFinish,
            AndroidMessages.OnShowExitConfirmPanel => OnShowExitConfirmPanel,
            AndroidMessages.OnRelogin => OnRelogin,
            AndroidMessages.OnInputDialogClose => OnInputDialogClose,
            _ => null,
        };
        if (handler is null) return false;
        try
        {
            handler(argument);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error(method + " failed: " + e.Message);
        }
        return true;
    }

    protected override void Awake() => luaContext = LuaSvrManager.instance?.LuaState;

    protected override void Update()
    {
        if (World.Input.GetKeyUp(KeyCode.Escape)) OnBackButtonClick();
    }

    protected override void OnApplicationPause(bool paused) => CSSleepManager.GetInstance().ApplicationPaused(paused);
}
