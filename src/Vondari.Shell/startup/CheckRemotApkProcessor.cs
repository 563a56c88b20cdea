using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vondari.Engine.Platform;
using Vondari.Engine.Web;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>
/// The remote installer check: asks the version service whether a newer installer exists and
/// hands its URLs to the context. On Android a newer installer is offered, downloaded and handed
/// to the Android side; once the offer is shown, start-up does not go on in this process.
/// </summary>
public sealed partial class CheckRemotApkProcessor : Processor
{
    public const string ServiceName = "check_apk_version.php";
    public const string CheckAlertText = "检查版本信息失败，可能是网络不稳定，是否重试？";
    public const string NewApkText = "检查到新版本更新，本次更新包大小约为{0}，点击确认即可进行下载更新，点击取消退出游戏";
    public const string NewIosText = "检查到新版本更新，点击确认下载更新，点击取消退出游戏";
    public const string CheckFailedText = "检查客户端失败,当前网络不可用,请检查是否连接可用的Wifi或移动网络";

    /// <summary>The application's bundle identifier, reported to the version service.</summary>
    public static string bundleid = "com.vondari.client";

    private readonly GameContext ctx;
    private readonly TimerManager timers;

    /// <summary>The full check URL without its query; empty until the check is made.</summary>
    public string checkPath = "";

    public CheckRemotApkProcessor(GameContext ctx)
        : this(ctx, TimerManager.GetInstance())
    {
    }

    internal CheckRemotApkProcessor(GameContext ctx, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(timers);
        this.ctx = ctx;
        this.timers = timers;
    }

    public GameContext Context => ctx;

    /// <summary>The full URL of the last check, query included; empty until the check is made.</summary>
    public string CheckUrl { get; private set; } = "";

    /// <summary>Wall-clock time, for the end of the iOS review period.</summary>
    /// <summary>The version-service request, once made.</summary>
    internal RequestInfo? CheckRequest { get; private set; }

    internal Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public override void Deal()
    {
        var platform = ctx.World.Platform;
        if (ctx.CheckApk && platform == RuntimePlatform.Android)
            timers.AddTimerTask(new TimerTask(100, Check));
        else if (ctx.CheckApk && platform == RuntimePlatform.IPhonePlayer)
            DealIos();
        else
            Fire();
    }

    /// <summary>During the review period the service is not asked and the shell runs in verify mode.</summary>
    private void DealIos()
    {
        var now = Now().ToUnixTimeSeconds();
        var answer = Platform.Utils.SdkCallFunc("local_timeout", now.ToString(CultureInfo.InvariantCulture));
        var inReview = false;
        if (!string.IsNullOrEmpty(answer))
        {
            if (long.TryParse(answer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var end)) inReview = now < end;
            else Log.Warn("local_timeout answered \"" + answer + "\", not a number of seconds; checking the version");
        }
        if (!inReview)
        {
            timers.AddTimerTask(new TimerTask(100, Check));
            return;
        }
        ctx.DownloadApkPath = "verify";
        Fire();
    }

    public void Check()
    {
        checkPath = ctx.CheckApkPath + "/" + ServiceName;
        // The service reads the values as they are: no further encoding.
        CheckUrl = checkPath
                   + "?platformChannleId=" + ctx.PlatformChannleId
                   + "&channleGroupId=" + ctx.ChannelGroupId
                   + "&gameName=" + ctx.GameName
                   + "&csversion=" + CSVersion.Version
                   + "&bundleid=" + bundleid
                   + "&isTheone=" + Capitalised(ctx.TheOneFlag == "1")
                   + "&isSubpackage=" + Capitalised(CSSubpackageManager.isSubpackage)
                   + "&random=" + Random.Shared.Next(0, 1000).ToString(CultureInfo.InvariantCulture);
        var info = new RequestInfo
        {
            path = CheckUrl,
            tryCount = 99,
            alertTxt = CheckAlertText,
            succeCallback = DoCheck,
            failCallback = CheckFailCallback,
        };
        CheckRequest = info;
        new HttpRequest(info, ctx, timers).Download();
    }

    private static string Capitalised(bool value) => value ? "True" : "False";

    public void DoCheck(WebRequest www, string args)
    {
        var text = www.Text;
        www.Dispose();
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            CheckFailCallback("the version service's reply is not JSON: " + e.Message);
            return;
        }
        if (reply is null)
        {
            CheckFailCallback("the version service's reply is not a JSON object");
            return;
        }
        ctx.ConvertPhpBaseSetting(reply);

        var remote = Member(reply, "apk_version");
        if (string.IsNullOrWhiteSpace(remote))
        {
            Log.Debug("远程Apk版本为空");
            Fire();
            return;
        }
        if (remote == ctx.ApkVersion)
        {
            Log.Debug("Apk版本一致:" + remote);
            Fire();
            return;
        }
        var size = Member(reply, "size");
        var apkName = Member(reply, "apkName");
        if (size is null || apkName is null)
        {
            CheckFailCallback("the version service's reply lacks \"size\" or \"apkName\"");
            return;
        }
        apkSha256 = Member(reply, ApkDigestMember);
        if (ctx.World.Platform == RuntimePlatform.Android) OfferApk(remote, size, apkName);
        else if (ctx.World.Platform == RuntimePlatform.IPhonePlayer) OfferIos(remote, apkName, Member(reply, "appUrl") ?? "");
        else Fire();
    }

    private void OfferApk(string remote, string size, string apkName)
    {
        Log.Debug("发现新Apk版本 R:" + remote + " L:" + ctx.ApkVersion);
        var alert = ctx.AlertWindow;
        alert.OnSumbitClickEvent = () => DownloadApk(remote, apkName);
        alert.SetTipsTxt(string.Format(NewApkText, size));
        alert.Show();
    }

    private void OfferIos(string remote, string apkName, string appUrl)
    {
        Log.Debug("发现新ios应用版本 R:" + remote + " L:" + ctx.ApkVersion);
        var alert = ctx.AlertWindow;
        alert.OnSumbitClickEvent = () => OpenUrl(remote, apkName, appUrl);
        alert.SetTipsTxt(NewIosText);
        alert.Show();
    }

    /// <summary>The iOS update page is the store's business; confirming only closes the dialog.</summary>
    public void OpenUrl(string remoteApkVersion, string apkName, string url)
    {
    }

    public void CheckFailCallback(string msg)
    {
        var alert = ctx.AlertWindow;
        alert.Hide();
        Log.Info("检查版本失败:" + Shorten(msg));
        alert.OnSumbitClickEvent = ctx.World.Quit;
        alert.SetTipsTxt(CheckFailedText);
        alert.Show();
    }

    /// <summary>At most the first 45 characters of a failure text, for the log; a pair of surrogates is never split.</summary>
    public static string Shorten(string msg)
    {
        if (msg.Length <= 45) return msg;
        var cut = char.IsHighSurrogate(msg[44]) ? 44 : 45;
        return msg[..cut];
    }

    private static string? Member(JsonObject reply, string name) =>
        reply.TryGetPropertyValue(name, out var node) && node is not null
            ? node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString()
            : null;
}
