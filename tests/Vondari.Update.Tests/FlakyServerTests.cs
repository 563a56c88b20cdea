/*
 * Runs the update in process, with a fault proxy between it and the content server that spoils the
 * first few answers for one path. Each test seeds an installed version 1, publishes version 2 and
 * lets Drive step the start-up frame by frame, answering dialogs as a player would. Drive returns
 * whether the update completed and collects the dialogs shown. The tests then compare the files on
 * disk with version 2 or with version 1, according to the outcome expected.
 */
using System.Text;
using Vondari.Shell.Tests.Update;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>
/// The update against a content server whose answers a proxy spoils. Every case ends in the
/// newest version or in the installed one, never in a mixture reported as success.
/// </summary>
public class FlakyServerTests
{
    private static readonly (string, string, byte[])[] Version1 =
    [
        ("a.txt", "1", UpdateSite.Bytes("a one")),
        ("b.txt", "1", UpdateSite.Bytes("b one")),
    ];

    /// <summary>
    /// Covers the three situations of a patch: a.txt is changed, b.txt keeps version and content,
    /// and c/new.txt is added. The indexes 0 and 2 used in the assertions refer to this order.
    /// </summary>
    private static readonly (string, string, byte[])[] Version2 =
    [
        ("a.txt", "2", Encoding.UTF8.GetBytes(new string('a', 40_000))),
        ("b.txt", "1", UpdateSite.Bytes("b one")),
        ("c/new.txt", "2", Encoding.UTF8.GetBytes(new string('c', 30_000))),
    ];

    private const string FileFailed = "下载资源失败，请重新尝试";

    [Theory]
    [InlineData(Fault.Reset, 1, true)]
    [InlineData(Fault.Reset, 3, false)]
    [InlineData(Fault.Stall, 1, true)]
    [InlineData(Fault.Stall, 3, false)]
    [InlineData(Fault.Truncate, 2, true)]
    [InlineData(Fault.Truncate, 3, false)]
    [InlineData(Fault.ShortLength, 1, true)]
    [InlineData(Fault.ShortLength, 3, false)]
    [InlineData(Fault.NotFound, 3, false)]
    [InlineData(Fault.ServerError, 2, true)]
    [InlineData(Fault.ServerError, 3, false)]
    public void A_spoiled_file_download_is_retried_three_times_then_ends_in_the_installed_state(Fault fault, int spoiled, bool patched)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        var list = site.Publish("2", Version2);
        // The fault depends on how many requests for the path came before: with spoiled = 2,
        // requests 0 and 1 are spoiled and the next one passes through.
        using var proxy = new FaultProxy(site.Nginx.BaseUrl, (path, before) =>
            path == "/android_patch/2/a.txt" && before < spoiled ? fault : Fault.None);
        UpdateRun.SeedInstalled(seed["data"], site, Version1);
        using var run = new UpdateRun(site, null, seed["data"]);
        run.Context.CdnOverride = proxy.BaseUrl;
        // Taken after seeding and before the first frame, so it describes the installed state that
        // a failed update has to preserve.
        var before = run.Snapshot();

        var dialogs = new List<string>();
        Assert.Equal(patched, Drive(run, proxy, dialogs));
        // A success takes the spoiled attempts plus one good one, so spoiled = 1 gives 2 requests
        // and spoiled = 2 gives 3. A failure stops at 3, with no fourth attempt.
        Assert.Equal(Math.Min(spoiled + (patched ? 1 : 0), 3), proxy.Asked("/android_patch/2/a.txt"));
        if (patched)
        {
            Assert.Equal(list, run.Local("_version.json"));
            Assert.Equal(Version2[0].Item3, run.Local("a.txt"));
            Assert.Equal(Version2[2].Item3, run.Local("c/new.txt"));
            Assert.Empty(dialogs);
        }
        else
        {
            Assert.Equal(FileFailed, run.Message);
            Assert.Equal([FileFailed], dialogs);
            Assert.Equal(UpdateSite.List(Version1), run.Local("_version.json"));
            Assert.Equal("a one", Encoding.UTF8.GetString(run.Local("a.txt")));
            // The other file finished behind the dialog and keeps its marker for the next start.
            var after = run.Snapshot();
            // Only paths present before the run are compared, so files added meanwhile are
            // allowed. The last_version.json files are left out of the comparison.
            foreach (var (path, digest) in before.Where(b => !b.Key.EndsWith("last_version.json", StringComparison.Ordinal)))
                Assert.Equal(digest, after[path]);
            // What arrived of the cut file is kept for the next start to resume, and nothing else.
            Assert.All(Directory.GetFiles(run.World.DataDir, "*.part", SearchOption.AllDirectories), part =>
            {
                Assert.Equal(Path.Combine(run.Res, "a.txt.part"), part);
                // Strictly shorter than the 40,000 bytes of the new a.txt: a part file of full
                // length would not be a cut download.
                Assert.True(new FileInfo(part).Length < Version2[0].Item3.Length);
            });
        }
    }

    [Theory]
    [InlineData("/android/_base_setting.json", Fault.ServerError, 2, true, "下载基础配置文件失败，可能是网络不稳定，是否重试？")]
    [InlineData("/android_patch/patch_list.json", Fault.Reset, 2, true, "下载资源版本信息失败，可能是网络不稳定，是否重试？")]
    [InlineData("/android_patch/patch_list.json", Fault.NotFound, 3, false, "下载资源版本信息失败，可能是网络不稳定，是否重试？")]
    [InlineData("/android_patch/2/_version.json", Fault.Truncate, 5, false, null)]
    [InlineData("/android_patch/2/_base_setting.json", Fault.ServerError, 3, false, FileFailed)]
    public void Spoiled_lists_and_settings_are_retried_with_the_dialogs_given_and_never_half_install(
        string path, Fault fault, int spoiled, bool patched, string? dialog)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        var list = site.Publish("2", Version2);
        using var proxy = new FaultProxy(site.Nginx.BaseUrl, (p, before) => p == path && before < spoiled ? fault : Fault.None);
        UpdateRun.SeedInstalled(seed["data"], site, Version1);
        using var run = new UpdateRun(site, null, seed["data"]);
        run.Context.CdnOverride = proxy.BaseUrl;

        var dialogs = new List<string>();
        Assert.Equal(patched, Drive(run, proxy, dialogs));
        Assert.Equal(patched ? list : UpdateSite.List(Version1), run.Local("_version.json"));
        Assert.Contains(patched ? "\"res_version\": \"2\"" : "\"res_version\": \"1\"", Encoding.UTF8.GetString(run.Local("_base_setting.json")));
        // With a successful end, each spoiled answer must have raised exactly one question, so
        // spoiled = 2 expects the same text twice. With a failed end, other dialogs may stand
        // beside it, so its presence is enough.
        if (dialog is null) Assert.Empty(dialogs);
        else if (patched) Assert.Equal(Enumerable.Repeat(dialog, spoiled), dialogs);
        else Assert.Contains(dialog, dialogs);
        if (!patched) Assert.NotEqual("", run.Message);
    }

    /// <summary>
    /// Runs the start-up frame by frame. A retry question is answered "retry"; any other dialog
    /// but the size question ends the run. While the proxy holds a stalled answer whose bytes the
    /// client has all received, game time runs on in large steps until the stall check gives it up.
    /// </summary>
    private static bool Drive(UpdateRun run, FaultProxy proxy, List<string> dialogs)
    {
        run.World.World.LoadSceneNow("Start");
        for (var frame = 0; frame < 20_000; frame++)
        {
            // Completion is tested before the dialog, so a dialog still showing on the final frame
            // is neither recorded nor answered.
            if (run.Context.UpdateCompleted) return true;
            if (run.Alert is { IsShown: true } alert)
            {
                var tips = alert.TipsText;
                // The question about the update's size belongs to a normal run, so it is answered
                // below but not recorded; this lets a clean run assert an empty list.
                if (!tips.StartsWith("检查到游戏当前版本需要更新", StringComparison.Ordinal)) dialogs.Add(tips);
                if (tips.EndsWith("是否重试？", StringComparison.Ordinal) || tips.StartsWith("检查到", StringComparison.Ordinal))
                    alert.OnSubmitButClick();
                else
                {
                    // Other downloads may still be under way when the final dialog appears.
                    // Stepping on lets them finish, so the caller examines a directory at rest.
                    Settle(run, proxy);
                    return false;
                }
            }
            Step(run, proxy);
        }
        // Reached when 20,000 frames pass without a final dialog; the last step may still have
        // completed the update.
        return run.Context.UpdateCompleted;
    }

    private static void Step(UpdateRun run, FaultProxy proxy)
    {
        var patience = TimeSpan.FromSeconds(60);
        // Waits in real time for background work before game time moves, so the result does not
        // depend on the machine's speed. The callback asks the proxy whether it is holding back
        // the rest of this URL's answer after the bytes received. Before the patch processor
        // exists there is nothing to wait for, hence Idle.
        var state = run.Context.patchProcessor?.WaitForWork(patience, (url, bytes) => proxy.Holds(new Uri(url).AbsolutePath, bytes))
            ?? WorkState.Idle;
        Assert.NotEqual(WorkState.Late, state);
        if (state == WorkState.Held)
        {
            // No more bytes will come, so one step of 100 ms beyond the stall limit makes the
            // client give up at once, without the test waiting that long.
            run.World.Host.Step(TimeSpan.FromMilliseconds(HttpRequest.StallMilliseconds + 100));
            return;
        }
        Assert.True(run.Context.assetUpdater?.WaitForWork(patience) ?? true, "the update's work did not finish");
        run.World.Host.Step(TimeSpan.FromMilliseconds(10));
    }

    private static void Settle(UpdateRun run, FaultProxy proxy)
    {
        // 200 ordinary steps of 10 ms make 2 seconds of game time; a held answer makes its step
        // longer.
        for (var i = 0; i < 200; i++) Step(run, proxy);
    }
}
