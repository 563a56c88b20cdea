/*
 * Drives a DialogWatch over a real AlertWindow in a world with a manual clock, and checks what it
 * logs and answers. Each Run builds its own world, window, watch and host; the tests show a
 * dialog, step a frame and then look at the log lines, the callback count and the watch's Answered
 * and StoppedAt. Nothing calls the watch directly, so its effects are only expected after a frame.
 */
using Vondari.Client.Hosting;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>The start-up dialog as the player's host sees it: logged in a window, answered without one.</summary>
public class DialogWatchTests
{
    private sealed class Run : IDisposable
    {
        private readonly TempDir dir = new("vondari-dialog-");

        public Run(bool headless)
        {
            World = new World(new WorldOptions(new ManualClock(), new EnginePaths(dir["data"], dir["package"]),
                new DeviceProfile(DeviceKind.Android, false), Log));
            // Log and Lines are set by their initializers before the constructor's body runs, so
            // both are ready here and in the world's options above.
            Log.Written += e => Lines.Add(e.Text);
            World.CreateObject("CanvasContainer");
            Alert = new AlertWindow(World);
            // The only difference between the two modes: with answer off, the watch logs the
            // dialog but leaves it open.
            Watch = new DialogWatch(World, () => Alert, answer: headless);
            Host = new HeadlessHost(World);
        }

        public EngineLog Log { get; } = new();
        public List<string> Lines { get; } = new();
        public World World { get; }
        public AlertWindow Alert { get; }
        public DialogWatch Watch { get; }
        public HeadlessHost Host { get; }

        public void Frame() => Host.Step(TimeSpan.FromMilliseconds(20));

        public void Dispose() => dir.Dispose();
    }

    [Fact]
    public void In_a_window_each_showing_of_the_dialog_is_logged_once_and_left_to_the_player()
    {
        using var run = new Run(headless: false);
        var alert = run.Alert;
        var retried = 0;
        alert.SetTipsTxt("下载失败，是否重试？");
        alert.SetYellowTxt("点击取消退出游戏");
        alert.Show(() => retried++);
        run.Frame();
        // A second frame with the same dialog still open must not add a second line.
        run.Frame();
        Assert.Single(run.Lines, "dialog: 下载失败，是否重试？ (点击取消退出游戏)");
        Assert.True(alert.IsShown);

        // Pressing submit runs the callback, which makes retried 1. The same text shown again
        // after a frame counts as a new showing, so there are two lines, while retried stays 1
        // because nobody answers the second.
        alert.OnSubmitButClick();
        run.Frame();
        alert.Show(() => retried++);
        run.Frame();
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("dialog: ", StringComparison.Ordinal)));
        Assert.Equal((1, 0, null), (retried, run.Watch.Answered, run.Watch.StoppedAt));
    }

    [Fact]
    public void Headless_a_dialog_is_confirmed_and_one_that_can_only_quit_or_do_nothing_stops_the_run()
    {
        using var run = new Run(headless: true);
        var alert = run.Alert;
        var retried = 0;
        alert.SetTipsTxt("下载失败，是否重试？");
        alert.Show(() => retried++);
        run.Frame();
        Assert.Equal((1, false, (string?)null), (retried, alert.IsShown, run.Watch.StoppedAt));

        alert.SetTipsTxt("下载基础设置失败，请尝试重开游戏");
        // With Quit as its callback the dialog is still answered, which brings Answered to 2
        // together with the retry above, but its text is also kept as the reason for the stop.
        alert.Show(run.World.Quit);
        run.Frame();
        Assert.Equal("下载基础设置失败，请尝试重开游戏", run.Watch.StoppedAt);
        Assert.Equal(2, run.Watch.Answered);

        // Needs a run of its own, since Answered and StoppedAt are already set on the first watch.
        // Without a callback there is nothing to confirm, so the run stops with Answered still 0.
        using var idle = new Run(headless: true);
        idle.Alert.SetTipsTxt("请稍候");
        idle.Alert.Show(null);
        idle.Frame();
        Assert.Equal(("请稍候", 0), (idle.Watch.StoppedAt, idle.Watch.Answered));
    }
}
