/*
 * Turns a submitted form into a request to GameServicesClient and passes a good answer on through
 * a callback. The constructor builds the form; enter in the account field moves to the password,
 * and enter there, like the button, calls Submit. The request finishes away from the main thread,
 * so its continuation is queued back onto it before touching the widgets or the busy flag.
 * LoginMessage turns an answer into JSON on its own; Submit does not call it.
 */
using System.Numerics;
using System.Text.Json;
using Vondari.Engine;
using Vondari.Engine.UI;

namespace Vondari.Shell.Platform;

/// <summary>
/// The channel SDK's login on a desktop: account and password, checked by the game's login
/// service; its token, gid and pid reach the bridge as "OnloginOnFinish". The view stays up, with
/// the reason, until a login succeeds.
/// </summary>
internal sealed class LoginView : DesktopView
{
    public const string ObjectName = "DesktopLoginView";

    /// <summary>
    /// A function and not a client, so the lookup is made afresh on each submit and may give null.
    /// </summary>
    private readonly Func<GameServicesClient?> services;
    private readonly Action<GameServicesClient.LoginAnswer> loggedIn;
    private readonly Text status;
    private readonly Button submit;
    private bool busy;

    public LoginView(World world, Func<GameServicesClient?> services, Action<GameServicesClient.LoginAnswer> loggedIn)
        : base(world, ObjectName)
    {
        this.services = services;
        this.loggedIn = loggedIn;
        var panel = ViewBuilder.Box(Root, "Panel", Vector2.Zero, new Vector2(520, 340), ViewBuilder.PanelColor);
        ViewBuilder.Label(panel, "Title", "登录", new Vector2(0, 130), new Vector2(480, 44), 30);
        Account = ViewBuilder.Field(panel, "Account", "账号", new Vector2(0, 60), new Vector2(400, 48));
        Password = ViewBuilder.Field(panel, "Password", "密码", new Vector2(0, -4), new Vector2(400, 48), type: InputContentType.Password);
        submit = ViewBuilder.Button(panel, "Submit", "登录", new Vector2(0, -76), new Vector2(200, 50), Submit);
        status = ViewBuilder.Label(panel, "Status", "", new Vector2(0, -134), new Vector2(480, 36), 18, new Engine.Rendering.Color(1f, 0.55f, 0.5f));
        Account.OnSubmit = _ => Password.Focus();
        Password.OnSubmit = _ => Submit();
        Account.Focus();
    }

    public InputField Account { get; }

    public InputField Password { get; }

    public string Status => status.Content;

    /// <summary>Logins are not left half done: back does nothing here, the player logs in or closes the game.</summary>
    public override void Back()
    {
    }

    public void Submit()
    {
        // The flag also covers enter in the password field, which gets here without going through
        // the disabled button.
        if (busy || !IsOpen) return;
        if (Account.Content.Length == 0 || Password.Content.Length == 0)
        {
            status.Content = "请输入账号和密码";
            return;
        }
        if (services() is not { } client)
        {
            status.Content = "没有可用的登录服务";
            return;
        }
        busy = true;
        submit.Interactable = false;
        status.Content = "登录中…";
        Startup.Log.Info("login view: logging in as " + Account.Content);
        var (account, password) = (Account.Content, Password.Content);
        client.LoginAsync(account, password).ContinueWith(t => World.RunOnMainThread(() =>
        {
            busy = false;
            submit.Interactable = true;
            // The view may have been closed while the request ran; the answer is then dropped and
            // loggedIn is not called.
            if (!IsOpen) return;
            if (t.IsCompletedSuccessfully)
            {
                Close();
                loggedIn(t.Result);
                return;
            }
            // Exception is null for a cancelled task, hence the fallback text; otherwise
            // GetBaseException unwraps the AggregateException to the client's own error.
            status.Content = "登录失败: " + (t.Exception?.GetBaseException().Message ?? "cancelled");
            Startup.Log.Warn("login view: " + status.Content);
            // The account is kept, so only the password has to be typed again.
            Password.Content = "";
            Password.Focus();
        }), TaskScheduler.Default);
    }

    public static string LoginMessage(GameServicesClient.LoginAnswer answer) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = answer.Token, ["gid"] = answer.Gid, ["pid"] = answer.Pid });
}
