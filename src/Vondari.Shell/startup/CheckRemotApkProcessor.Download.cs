using System.Globalization;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>The installer download: progress while it runs, an atomic write, the hand-off to the Android side.</summary>
public sealed partial class CheckRemotApkProcessor
{
    public const string ApkAlertText = "下载APK失败，可能是网络不稳定，是否重试？";

    /// <summary>Set once the progress poll has started.</summary>
    public bool timerStart;

    /// <summary>The running installer download, or none.</summary>
    public RequestInfo? apkRequest;

    /// <summary>The installer download's last polled progress, 0..1.</summary>
    public float ApkProgress { get; private set; }

    private (string Version, string Name) apkTarget;

    /// <summary>
    /// The reply member with the installer's hex SHA-256. When the service gives it, an installer
    /// whose bytes do not match is never handed to the platform.
    /// </summary>
    public const string ApkDigestMember = "apk_sha256";

    private string? apkSha256;

    public void DownloadApk(string remoteApkVersion, string apkName)
    {
        ctx.AlertWindow.Hide();
        apkTarget = (remoteApkVersion, apkName);
        apkRequest = new RequestInfo
        {
            path = ctx.DownloadApkPath + "/" + remoteApkVersion + "/" + apkName,
            tryCount = 99,
            alertTxt = ApkAlertText,
            succeCallback = OnCompleted,
            failCallback = DownloadApkFailed,
        };
        new HttpRequest(apkRequest, ctx, timers).Download();
        if (timerStart) return;
        timerStart = true;
        timers.AddTimerTask(new TimerTask(100, UpdateLoadProgress));
    }

    /// <summary>Every 100 ms while the download runs: its progress on the loading page.</summary>
    private void UpdateLoadProgress()
    {
        if (apkRequest is null)
        {
            timerStart = false;
            return;
        }
        if (apkRequest.www is { } www)
        {
            ApkProgress = www.Progress;
            var percent = (ApkProgress * 100).ToString("0.00", CultureInfo.InvariantCulture);
            ctx.LoadingPage?.Progress("正在下载新版本(" + percent + "%)", ApkProgress * 100);
        }
        timers.AddTimerTask(new TimerTask(100, UpdateLoadProgress));
    }

    public void OnCompleted(WebRequest www, string args)
    {
        apkRequest = null;
        timers.AddTimerTask(new TimerTask(100, () => WriteApkFile(www)));
    }

    /// <summary>
    /// After every attempt has failed the player is asked once more, since start-up cannot go on
    /// without the new installer: confirm downloads again, cancel quits.
    /// </summary>
    public void DownloadApkFailed(string msg)
    {
        apkRequest = null;
        var alert = ctx.AlertWindow;
        alert.Hide();
        Log.Info("下载APK失败:" + Shorten(msg));
        var (version, name) = apkTarget;
        alert.OnSumbitClickEvent = () => DownloadApk(version, name);
        alert.SetTipsTxt(ApkAlertText);
        alert.Show();
    }

    public void WriteApkFile(WebRequest www)
    {
        var path = ctx.ApkTmpPath;
        var bytes = www.Bytes;
        www.Dispose();
        if (apkSha256 is { Length: > 0 } expected
            && !string.Equals(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)), expected, StringComparison.OrdinalIgnoreCase))
        {
            DownloadApkFailed("the installer does not match its digest");
            return;
        }
        AtomicFile.WriteAllBytes(path, bytes);
        RunDownloadApk(path);
    }

    public void RunDownloadApk(string path) => ctx.AndroidSide.RunDownloadApk(path);
}
