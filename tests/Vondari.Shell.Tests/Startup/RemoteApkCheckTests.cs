/*
 * Drives the remote installer check against local servers, from the version request to the
 * downloaded file. VersionService serves a JSON reply that each test sets before calling Deal,
 * since the tests of the class share it. NewCheck builds a fresh world and step, and PumpUntil
 * then runs frames until a condition holds, waiting on the request it is given. The outcomes are
 * read from the end event, the alert window, the log and the files on disk.
 */
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;
using Vondari.Shell.Tests.Update;
using Vondari.Shell.UI;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Startup;

public sealed class VersionService : IDisposable
{
    public VersionService()
    {
        Tree = new TempDir("vondari-apkcheck-");
        Cdn = CdnServer.Start(Tree.Path);
    }

    public TempDir Tree { get; }
    public CdnServer Cdn { get; }

    /// <summary>The service's next answers; the server reads the file on every request.</summary>
    public void Reply(string apkVersion, string downloadApkPath = "", string apkSha256 = "") => Tree.Write("check_apk_version.json", $$"""
        {"download_apk_path": "{{downloadApkPath}}", "cdn_path": "{{Cdn.BaseUrl}}/cdn", "theone_cdn_path": "{{Cdn.BaseUrl}}/theone",
         "apk_version": "{{apkVersion}}", "size": "12MB", "apkName": "vondari.apk", "apk_sha256": "{{apkSha256}}"}
        """);

    /// <summary>
    /// With the file gone the server answers 404, which the step treats as a failed check. Reply
    /// writes the file again.
    /// </summary>
    public void NoReply() => File.Delete(Tree["check_apk_version.json"]);

    public void Dispose()
    {
        // The server stops before the directory it serves is deleted.
        Cdn.Dispose();
        Tree.Dispose();
    }
}

public class RemoteApkCheckTests(VersionService service) : IClassFixture<VersionService>
{
    /// <summary>
    /// The local installer version is "1", so a reply of "2" counts as newer. Fired is returned as
    /// a function because the end event sets the flag later; a plain bool would hold the value from
    /// before Deal.
    /// </summary>
    private (UpdateWorld World, CheckRemotApkProcessor Step, Func<bool> Fired) NewCheck(string theOneFlag = "")
    {
        var w = new UpdateWorld();
        Log.Output = w.Log;
        var ctx = w.Context;
        ctx.checkApk = true;
        ctx.checkApkPath = service.Cdn.BaseUrl;
        ctx.apkVersion = "1";
        ctx.TheOneFlag = theOneFlag;
        ctx.ApkTmpPath = w.Dir["data/tavu_download.apk"];
        ctx.LoadingPage = new LoadingPage(ctx);
        var step = new CheckRemotApkProcessor(ctx, w.Timers);
        var fired = false;
        step.AddEndEvent(() => fired = true);
        return (w, step, () => fired);
    }

    [Theory]
    [InlineData("", "", "False")]
    [InlineData("   ", "1", "True")]
    [InlineData("1", "01", "False")]
    public async Task A_blank_or_equal_installer_version_lets_start_up_go_on_with_the_reply_s_urls(string remote, string theOne, string isTheone)
    {
        service.Reply(remote);
        var (w, step, fired) = NewCheck(theOne);
        using var _ = w;

        step.Deal();
        // The request is passed as a function and read anew, because it doesn't exist until the
        // step has created it.
        await w.PumpUntil(fired, () => step.CheckRequest?.www);

        // The fixed parts of the query are matched exactly and the random number by its one to
        // three digits. Of the flags tried, "1" gives isTheone=True, while an empty one and "01"
        // give False.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(service.Cdn.BaseUrl)
                       + @"/check_apk_version\.php\?platformChannleId=888&channleGroupId=666&gameName=pemb&csversion=1\.2\.238"
                       + @"&bundleid=com\.vondari\.client&isTheone=" + isTheone + @"&isSubpackage=True&random=\d{1,3}$", step.CheckUrl);
        Assert.Equal(service.Cdn.BaseUrl + "/cdn", w.Context.CdnPath);
        Assert.True(w.Context.LoadFromPhp);
        Assert.False(w.Context.AlertWindow.IsShown);
    }

    [Fact]
    public void Without_check_apk_nothing_is_asked_and_start_up_keeps_the_local_urls()
    {
        using var w = new ShellWorld();
        // Reaching the crash reporter step shows that start-up passed the check without a reply
        // from any service.
        Assert.True(w.Start(() => w.Texts.Any(t => t.Contains("step: crash reporter hook")), 300));
        Assert.False(w.Context.CheckApk);
        Assert.False(w.Context.LoadFromPhp);
        Assert.Equal("http://127.0.0.1:8420", w.Context.CdnPath);
    }

    [Fact]
    public async Task A_newer_installer_is_offered_downloaded_with_progress_written_whole_and_handed_to_the_android_side()
    {
        var installer = TestData.Mixed(1000);
        // The server holds back after 400 of 1000 bytes, which freezes the download at exactly
        // 40.00% while the progress text is checked.
        using var download = new TrickleServer(installer, initial: 400);
        // The reply carries the directory of the download and not the file, so everything from the
        // last slash on is cut off.
        service.Reply("2", download.Url[..download.Url.LastIndexOf('/')]);
        var (w, step, fired) = NewCheck();
        using var _ = w;
        var alert = w.Context.AlertWindow;

        step.Deal();
        await w.PumpUntil(() => alert.IsShown, () => step.CheckRequest?.www);
        Assert.Equal("检查到新版本更新，本次更新包大小约为12MB，点击确认即可进行下载更新，点击取消退出游戏", alert.TipsText);

        alert.OnSubmitButClick();
        Assert.False(alert.IsShown);
        // Waits for the transfer itself to reach 40% first; the frames stepped afterwards only
        // have to show it.
        UpdateWorld.WaitForProgress(step.apkRequest!.www!, 0.4f);
        Assert.True(w.Host.StepUntil(() => w.Context.LoadingPage!.LastText == "正在下载新版本(40.00%)", UpdateWorld.Frame, 10));
        Assert.False(File.Exists(w.Context.ApkTmpPath));

        // The remaining 600 bytes complete the file. Until then nothing may stand at the final
        // path, and afterwards the .part file must be gone.
        download.Send(600);
        var handedOff = "a new installer was downloaded to " + w.Context.ApkTmpPath;
        await w.PumpUntil(() => w.Lines.Any(l => l.Text.Contains(handedOff)), () => step.apkRequest?.www);
        Assert.Equal(installer, File.ReadAllBytes(w.Context.ApkTmpPath));
        Assert.False(File.Exists(w.Context.ApkTmpPath + ".part"));
        // The step hands over to the installer, so the end event must not let start-up go on.
        Assert.False(fired());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_installer_is_handed_over_only_when_it_matches_the_digest_the_service_gives(bool matches)
    {
        var installer = TestData.Mixed(1000);
        using var download = new TrickleServer(installer, initial: 1000);
        // For the failing case the digest is taken from three unrelated bytes, so it is well
        // formed but belongs to other content.
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(matches ? installer : [1, 2, 3]));
        service.Reply("2", download.Url[..download.Url.LastIndexOf('/')], digest);
        var (w, step, _) = NewCheck();
        using var __ = w;
        var alert = w.Context.AlertWindow;
        step.Deal();
        await w.PumpUntil(() => alert.IsShown, () => step.CheckRequest?.www);
        alert.OnSubmitButClick();
        // Waits for either log text, so both cases end on their own outcome. A mismatch leaves no
        // file at the final path and brings the alert back.
        await w.PumpUntil(() => w.Lines.Any(l => l.Text.Contains("a new installer was downloaded") || l.Text.Contains("下载APK失败")),
            () => step.apkRequest?.www);
        Assert.Equal(matches, File.Exists(w.Context.ApkTmpPath));
        Assert.Equal(!matches, alert.IsShown);
    }

    [Fact]
    public async Task When_the_service_never_answers_both_buttons_quit_and_the_log_keeps_45_characters()
    {
        service.NoReply();
        var (w, step, fired) = NewCheck();
        using var _ = w;
        var alert = w.Context.AlertWindow;
        var retries = 0;

        step.Deal();
        // The per-frame callback plays a player who confirms every retry question. The wait ends
        // when the alert shows a different text, after 98 confirmed retries.
        await w.PumpUntil(() => alert.IsShown && alert.TipsText != CheckRemotApkProcessor.CheckAlertText, () => step.CheckRequest?.www, () =>
        {
            if (!alert.IsShown || alert.TipsText != CheckRemotApkProcessor.CheckAlertText) return;
            retries++;
            alert.OnSubmitButClick();
        });

        Assert.Equal(98, retries);
        Assert.Equal("检查客户端失败,当前网络不可用,请检查是否连接可用的Wifi或移动网络", alert.TipsText);
        // The status line and the URL are joined without a space. The status line takes 22
        // characters, so the log keeps the first 23 of the URL.
        var failure = "HTTP/1.1 404 Not Found" + step.CheckUrl;
        Assert.Contains(w.Lines, l => l.Text == "[INFO] 检查版本失败:" + failure[..45]);
        alert.OnSubmitButClick();
        Assert.True(w.World.QuitRequested);
        Assert.False(fired());
    }

    /// <summary>
    /// The lengths sit on both sides of the limit: 45 passes unchanged and 46 loses one character.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(45, 45)]
    [InlineData(46, 45)]
    [InlineData(200, 45)]
    public void Failure_texts_are_cut_to_their_first_45_characters(int length, int kept) =>
        Assert.Equal(new string('x', kept), CheckRemotApkProcessor.Shorten(new string('x', length)));
}
