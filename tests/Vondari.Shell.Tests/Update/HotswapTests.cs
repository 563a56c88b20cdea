/*
 * Tests the start-up step that downloads a Lua text for the installed resource version and stores
 * it in the context. An nginx fixture shared by the tests serves that text for version 7 only.
 * Each test writes base settings that name a version, starts the step with Deal and pumps frames
 * until its callback reports that start-up may go on, which happens with or without a text.
 */
using Vondari.Shell.UI;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public sealed class HotswapTree() : NginxFixture("vondari-hotswap-", tree => tree.Write("android_patch/7/_hotswap.txt", Text))
{
    /// <summary>
    /// The Chinese characters at the end make a wrongly decoded answer differ from the expected
    /// text.
    /// </summary>
    public const string Text = "return { fix = 'hero speed', version = 7 } -- 热更新";
}

public class HotswapTests(HotswapTree served) : IClassFixture<HotswapTree>
{
    private static readonly byte[] Served = System.Text.Encoding.UTF8.GetBytes(HotswapTree.Text);

    /// <summary>
    /// Starts the step and pumps to its end, submitting the dialog whenever it is up. The request
    /// is looked up anew each frame, because it may not exist yet and a retry may replace it.
    /// </summary>
    private static async Task Run(UpdateWorld w, HotswapProcessor step, Func<bool> done)
    {
        step.Deal();
        await w.PumpUntil(done, () => step.Request?.www, () =>
        {
            if (w.Context.AlertWindow.IsShown) w.Context.AlertWindow.OnSubmitButClick();
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_text_of_the_current_resource_version_reaches_the_context(bool localSettings)
    {
        using var w = Published.World(served.Nginx);
        // In the second case the settings exist only in the package; the last assertion then
        // expects them in the data directory as well.
        w.Dir.Write(localSettings ? "data/res/_base_setting.json" : "package/StreamingAssets/_base_setting.json",
            Published.BaseSettings("7"));
        var done = false;
        var step = new HotswapProcessor(w.Context, () => done = true, w.Timers);

        await Run(w, step, () => done);

        Assert.Equal(HotswapTree.Text, w.Context.hotswapLuaTxt);
        Assert.Equal(served.Nginx.Url("android_patch/7/_hotswap.txt"), step.Url);
        // The random query belongs to the request actually sent; the step's own Url stays without
        // it.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/android_patch/7/_hotswap\.txt\?randow=\d{1,3}$", step.Request!.www!.Url);
        Assert.True(File.Exists(w.Dir["data/res/_base_setting.json"]));
    }

    /// <summary>
    /// Switched off, the step leaves the earlier text alone; in verify mode it clears it. Either
    /// way the callback has run before Deal returns, without a single frame.
    /// </summary>
    [Theory]
    [InlineData(false, "", "kept")]
    [InlineData(true, "verify", "")]
    public void Off_or_in_verify_mode_nothing_is_requested_and_the_next_step_runs_at_once(bool needHotswap, string apkPath, string expected)
    {
        using var w = Published.World(served.Nginx);
        w.Dir.Write("data/res/_base_setting.json", Published.BaseSettings("7"));
        w.Context.needhotswap = needHotswap;
        w.Context.downloadApkPath = apkPath;
        w.Context.hotswapLuaTxt = "kept";
        var done = false;
        var step = new HotswapProcessor(w.Context, () => done = true, w.Timers);

        step.Deal();

        Assert.True(done);
        Assert.Null(step.Request);
        Assert.Equal(expected, w.Context.hotswapLuaTxt);
    }

    [Fact]
    public async Task After_three_failed_attempts_the_loading_page_says_so_and_start_up_goes_on_without_the_text()
    {
        using var w = Published.World(served.Nginx);
        // The site has no file for version 8, so each attempt ends in a 404.
        w.Dir.Write("data/res/_base_setting.json", Published.BaseSettings("8"));
        w.Context.LoadingPage = new LoadingPage(w.Context);
        w.Context.hotswapLuaTxt = "kept";
        var done = false;
        var dialogs = 0;
        var step = new HotswapProcessor(w.Context, () => done = true, w.Timers);

        step.Deal();
        await w.PumpUntil(() => done, () => step.Request?.www, () =>
        {
            if (!w.Context.AlertWindow.IsShown) return;
            dialogs++;
            Assert.Equal("下载配置文件失败，可能是网络不稳定，是否重试？", w.Context.AlertWindow.TipsText);
            w.Context.AlertWindow.OnSubmitButClick();
        });

        // Three attempts have two gaps between them, and the dialog asks once in each. Submitting
        // hides it at once, so no dialog is counted twice.
        Assert.Equal(2, dialogs);
        Assert.Equal("正在加载Hotswap文件失败", w.Context.LoadingPage.LastText);
        Assert.Equal("kept", w.Context.hotswapLuaTxt);
        Assert.Contains(w.Errors(), e => e.StartsWith("[ERROR] 正在加载Hotswap文件失败:HTTP/1.1 404 Not Found", StringComparison.Ordinal)
                                         && e.Contains("   \n url = " + served.Nginx.Url("android_patch/8/_hotswap.txt")));
    }

    [Theory]
    [InlineData(true, HotswapTree.Text)]
    [InlineData(false, "kept")]
    public async Task A_text_the_installed_version_list_records_must_be_exactly_that_content(bool matches, string expected)
    {
        using var w = Published.World(served.Nginx);
        w.Dir.Write("data/res/_base_setting.json", Published.BaseSettings("7"));
        // In the second case the list records other content than the site serves. The download
        // must then be refused, which leaves the earlier text in place and logs an error.
        var recorded = matches ? Served : "return os.exit()"u8.ToArray();
        w.Dir.Write("data/res/_version.json", Published.VersionList(("_hotswap.txt", "7", recorded)));
        w.Context.hotswapLuaTxt = "kept";
        var done = false;
        var step = new HotswapProcessor(w.Context, () => done = true, w.Timers);

        await Run(w, step, () => done);

        Assert.Equal(expected, w.Context.hotswapLuaTxt);
        Assert.Equal(!matches, w.Errors().Any(e => e.Contains("_hotswap.txt has ")));
    }
}
