/*
 * Follows the loading page from its arrival under the base canvas through messages, progress,
 * hiding and repair. The page loads over several frames, so most tests first step until its
 * background is shown. After that they call the page directly and read its panel, texts and bar,
 * stepping on where time or destruction matters. The last test breaks the page's bundle and checks
 * that start-up gets by without a panel.
 */
using Vondari.Engine.Core;
using Vondari.Engine.UI;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

public class LoadingPageTests
{
    [Fact]
    public void The_page_comes_up_under_the_base_canvas_and_the_chain_goes_on_one_frame_after_the_background()
    {
        using var w = new PageWorld().StartUntilBackground();
        var page = w.Page.Panel!;
        Assert.Equal(("StartPage", "BaseCanvas"), (page.Name, page.Transform.Parent!.GameObject.Name));
        Assert.Equal(["BgBlack", "bgObj"], page.Transform.Children.Take(2).Select(c => c.GameObject.Name));
        Assert.True(page.Transform.GetChild(0).GameObject.ActiveSelf);
        // With the launch image shown, the background is its copy.
        Assert.Equal("LoadingBg.jpg", page.Transform.Find("bgObj")!.GameObject.GetComponent<Image>()!.Sprite!.Texture.Name);
        Assert.Contains(w.Shell.Texts, t => t.Contains("SdkCallFunc onHideSplash"));
        Assert.Equal(w.Page.normalStr, w.Page.msg2!.Content);

        // The background is already up here, but the next start-up step may only be logged after
        // one more frame.
        Assert.DoesNotContain(w.Shell.Texts, t => t.Contains("step: CheckLocalApkVersionProcessor"));
        w.Shell.Step();
        Assert.Contains(w.Shell.Texts, t => t.Contains("step: CheckLocalApkVersionProcessor"));
    }

    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("x", true)]
    public void Show_with_a_blank_text_hides_bar_area_and_lines_and_otherwise_shows_them_with_the_bar_at_zero(string? text, bool shown)
    {
        using var w = new PageWorld().StartUntilBackground();
        var p = w.Page;
        // Leaves a known text and a bar at 40, so a blank Show that changes nothing can be told
        // from one that resets them. The panel itself stays active either way.
        p.Show("before");
        p.Progress("before", 40);
        p.Show(text);
        GameObject?[] parts = [p.progressBar!.GameObject, p.startPageArea, p.msg!.GameObject, p.msg2!.GameObject];
        Assert.All(parts, o => Assert.Equal(shown, o!.ActiveSelf));
        Assert.True(p.Panel!.ActiveSelf);
        Assert.Equal(shown ? (text, 0f) : ("before", 40f), (p.Message, p.ProgressValue));
    }

    [Fact]
    public void Progress_sets_message_and_bar_and_hide_destroys_the_page_so_that_show_loads_it_anew()
    {
        using var w = new PageWorld().StartUntilBackground();
        var p = w.Page;
        p.Progress("正在下载(42%)", 42);
        Assert.Equal(("正在下载(42%)", 42f), (p.Message, p.ProgressValue));
        p.Progress(77);
        Assert.Equal(77f, p.ProgressValue);

        var old = p.Panel!;
        // Destruction is checked after a further frame. From then on Progress has no page to write
        // to and must do nothing, which reads back as an empty message and 0.
        p.Hide();
        w.Shell.Step();
        Assert.True(old.IsDestroyed);
        Assert.Null(p.Panel);
        Assert.Null(p.InitCompleted);
        p.Progress("ignored", 5);
        Assert.Equal(("", 0f), (p.Message, p.ProgressValue));

        p.Show("again");
        // Show only starts the loading, so there is no panel until later frames have run.
        Assert.Null(p.Panel);
        Assert.True(w.Shell.StepUntil(() => p.BackgroundShown, 300));
        Assert.NotSame(old, p.Panel);
        // A second StartPage here would mean that the old page was still under the canvas.
        Assert.Single(w.Shell.Context.BaseCanvas!.Transform.Children, c => c.GameObject.Name == "StartPage");
    }

    [Fact]
    public void The_repair_button_appears_ten_seconds_after_a_fetched_background_and_opens_the_repair_dialog()
    {
        // A remembered name makes the page fetch a background bundle, which is what starts the
        // repair timer.
        using var w = new PageWorld(prefs: new() { ["loging_bg_name"] = "loading_2003" }).StartUntilBackground();
        var button = w.Page.restoreBtn!;
        Assert.Equal("textures$bigbgpref$loading_2003.prefab.single", w.Page.bgPath);
        Assert.False(button.GameObject.ActiveSelf);
        // 970 frames of 10 ms stop just short of ten seconds; the 40 that follow reach 10.1 s.
        w.Seconds(9.7);
        Assert.False(button.GameObject.ActiveSelf);
        w.Seconds(0.4);
        Assert.True(button.GameObject.ActiveSelf);

        button.onClick.Invoke();
        var alert = w.Shell.Context.AlertWindow;
        Assert.True(alert.IsShown);
        Assert.Equal(LoadingPage.RepairTips, alert.TipsText);
        Assert.Equal("", alert.YellowText);
    }

    [Fact]
    public void Without_a_fetched_background_there_is_no_repair_timer()
    {
        using var w = new PageWorld().StartUntilBackground();
        Assert.Null(w.Page.checkTask);
        w.Seconds(11);
        Assert.False(w.Page.restoreBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the exact text 1 selects res_theone. The row with 01 shows that the flag is compared as
    /// text, not as a number.
    /// </summary>
    [Theory]
    [InlineData("1", "res_theone", "res")]
    [InlineData("", "res", "res_theone")]
    [InlineData("01", "res", "res_theone")]
    public void RestoreClient_clears_the_local_directory_of_the_mode_and_quits(string flag, string cleared, string kept)
    {
        using var w = new PageWorld(prefs: new() { ["last_isfirst"] = flag }).StartUntilBackground();
        // Both directories get the same files, so the test sees that the right one is emptied,
        // subdirectories and settings file included, and that the other is left alone.
        foreach (var dir in new[] { "res", "res_theone" })
        {
            Directory.CreateDirectory(Path.Combine(w.Shell.DataDir, dir, "sub"));
            File.WriteAllText(Path.Combine(w.Shell.DataDir, dir, "sub", "patch.bin"), "x");
            File.WriteAllText(Path.Combine(w.Shell.DataDir, dir, "_base_setting.json"), "{}");
        }
        w.Page.RestoreClient();
        // Enumerating throws if the directory is missing, so it must still exist and be empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(w.Shell.DataDir, cleared)));
        Assert.True(File.Exists(Path.Combine(w.Shell.DataDir, kept, "sub", "patch.bin")));
        Assert.True(w.Shell.World.QuitRequested);
    }

    [Theory]
    [InlineData(null, "cannot be had")]
    [InlineData("", "is unusable")]
    [InlineData("not a bundle at all", "is unusable")]
    public void A_missing_or_unreadable_page_bundle_still_lets_start_up_go_on(string? content, string logged)
    {
        using var w = new PageWorld(preparePackage: p =>
        {
            var bundle = Path.Combine(p, "StreamingAssets", "prefabs$loadingpage$loadingpage.prefab.single");
            // Null stands for no file at all, while an empty string writes a file of zero length;
            // the two are logged differently.
            if (content is null) File.Delete(bundle);
            else File.WriteAllText(bundle, content);
        });
        // StartUntilBackground cannot be used here: without a panel the background never comes up
        // and its assertion would fail.
        w.Shell.World.LoadSceneNow("Start");
        Assert.True(w.Shell.StepUntil(w.Shell.ReachedMain));
        Assert.Null(w.Shell.Context.LoadingPage!.Panel);
        Assert.Contains(w.Shell.Texts, t => t.Contains(logged));
    }
}
