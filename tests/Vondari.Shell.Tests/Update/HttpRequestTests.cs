/*
 * Holds the UpdateWorld harness that the update tests share, and the tests of HttpRequest, which
 * downloads a RequestInfo with retries, an optional dialog before each retry and a watch for
 * stalled transfers. Two clocks matter: transfers run in real time, while timers and frames follow
 * a manual clock that advances 50 ms per Step. PumpUntil ties them together by waiting for the
 * current transfer before each frame. The stall tests avoid it and count frames themselves,
 * against a server that sends only what it is told to.
 */
using System.Text;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>
/// A headless world on a manual clock with a context of its own: loader manager, timer manager
/// ticked every 50 ms of game time, alert window, paths in a temporary directory. Every frame
/// lasts 50 ms; before a frame the pump lets the current transfer finish for real, so game time
/// never runs ahead of the network.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    /// <summary>
    /// Twenty frames make a second of game time, so the 15 s stall check falls every 300 frames.
    /// </summary>
    public static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(50);
    /// <summary>
    /// Real time, unlike Frame: the longest the harness waits for one transfer.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public UpdateWorld()
    {
        Dir = new TempDir("vondari-update-");
        // Subscribed before the world is built, so its first lines are caught too. Adding and
        // reading share a lock because entries may come from other threads.
        Log.Written += e => { lock (Lines) Lines.Add(e); };
        World = new World(new WorldOptions(Clock, new EnginePaths(Dir["data"], Dir["package"]),
            new DeviceProfile(DeviceKind.Android, false), Log));
        Host = new HeadlessHost(World);
        World.CreateObject("CanvasContainer");
        Context = new GameContext { root = World.CreateObject("GameEnter") };
        Loader = Context.root.AddComponent<LoaderManager>();
        Loader.Context = Context;
        Context.loaderManager = Loader;
        Context.localResPath = Dir["data/res"];
        // HttpRequest's timers move only through this tick, so they stand still unless a test
        // steps frames.
        World.InvokeRepeating(Timers.OnTick, 0.05, 0.05);
    }

    public TempDir Dir { get; }
    /// <summary>
    /// Clock and Log are set by initialisers, which run before the constructor body, so both exist
    /// when it builds the world.
    /// </summary>
    public ManualClock Clock { get; } = new();
    public EngineLog Log { get; } = new();
    public List<LogEntry> Lines { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public LoaderManager Loader { get; }
    public TimerManager Timers { get; } = new();

    public string[] Errors()
    {
        lock (Lines) return Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToArray();
    }

    public HttpRequest Request(RequestInfo info) => new(info, Context, Timers);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/>, waiting first for <paramref name="transfer"/>'s current request.</summary>
    public async Task PumpUntil(Func<bool> done, Func<WebRequest?> transfer, Action? eachFrame = null)
    {
        // The limit of 10,000 frames is 500 s of game time; it turns a state that never comes into
        // a failed assertion instead of a hang.
        for (var i = 0; i < 10_000 && !done(); i++)
        {
            // Asked again each frame because a retry puts a new request in place of the old one;
            // null means that nothing is under way.
            if (transfer() is { } www) await www.Completion.WaitAsync(Patience);
            // Runs before the step, so it sees what the previous frame left, such as a dialog to
            // answer.
            eachFrame?.Invoke();
            Step();
        }
        Assert.True(done(), "the awaited state was never reached");
    }

    /// <summary>
    /// A finished transfer ends the wait as well, so one that fails early does not use up the whole
    /// patience.
    /// </summary>
    public static void WaitForProgress(WebRequest www, float atLeast) =>
        Assert.True(SpinWait.SpinUntil(() => www.Progress >= atLeast || www.IsDone, Patience));

    public void Dispose()
    {
        Host.Dispose();
        Dir.Dispose();
    }
}

/// <summary>An nginx tree with one base-settings file, for the download tests.</summary>
public sealed class NginxTree() : NginxFixture("vondari-http-", tree => tree.Write("android/_base_setting.json", """{"res_version": "7"}"""));

public class HttpRequestTests(NginxTree served) : IClassFixture<NginxTree>
{
    private string Present => served.Nginx.Url("android/_base_setting.json");
    private string Missing => served.Nginx.Url("android/missing.json");

    [Fact]
    public async Task Success_hands_the_open_transfer_and_the_args_to_the_callback()
    {
        using var w = new UpdateWorld();
        string? text = null, args = null;
        var info = new RequestInfo { path = Present, args = "_base_setting.json", succeCallback = (www, a) => (text, args) = (www.Text, a) };
        w.Request(info).Download();
        await w.PumpUntil(() => text != null, () => info.www);
        Assert.Equal("""{"res_version": "7"}""", text);
        Assert.Equal("_base_setting.json", args);
        Assert.NotEmpty(info.www!.Bytes);
        // After a success no timer may be left behind to judge a transfer that is already over.
        Assert.Equal(0, w.Timers.PendingCount);
        // The callback received the transfer still open, so closing it is left to the receiver.
        info.www.Dispose();
    }

    /// <summary>
    /// The dialog comes only between attempts: one try never asks, three ask twice. A blank or
    /// empty text means retrying without asking.
    /// </summary>
    [Theory]
    [InlineData(1, "下载失败，是否重试？", 0)]
    [InlineData(3, "下载失败，是否重试？", 2)]
    [InlineData(3, "   ", 0)]
    [InlineData(2, "", 0)]
    public async Task Each_failure_costs_one_attempt_and_the_dialog_asks_before_a_retry(int tries, string alert, int dialogs)
    {
        using var w = new UpdateWorld();
        var attempts = new HashSet<WebRequest>();
        var asked = 0;
        string? failure = null;
        var info = new RequestInfo { path = Missing, tryCount = tries, alertTxt = alert, failCallback = e => failure = e };
        var request = w.Request(info);
        request.Download();
        await w.PumpUntil(() => failure != null, () => info.www, () =>
        {
            // Each attempt has a WebRequest of its own, so the size of the set is the number of
            // attempts.
            if (info.www != null) attempts.Add(info.www);
            var dialog = w.Context.AlertWindow;
            if (!dialog.IsShown) return;
            asked++;
            Assert.Equal(alert, dialog.TipsText);
            Assert.Equal("点击取消退出游戏", dialog.YellowText);
            dialog.OnSubmitButClick();
        });
        Assert.Equal(tries, attempts.Count);
        Assert.Equal(dialogs, asked);
        Assert.Equal("HTTP/1.1 404 Not Found" + Missing, failure);
        // tryCount is used up as attempts fail, while TotalTryCount keeps the number the request
        // began with.
        Assert.Equal(0, info.tryCount);
        Assert.Null(info.www);
        Assert.Equal(tries, request.TotalTryCount);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public async Task Without_a_failure_callback_a_failure_is_logged_once_and_not_retried()
    {
        using var w = new UpdateWorld();
        var info = new RequestInfo { path = Missing, tryCount = 5 };
        w.Request(info).Download();
        var first = info.www!;
        await w.PumpUntil(() => w.Errors().Length > 0, () => info.www);
        // Three more frames give a second log line or a retry the chance to appear.
        w.Step(3);
        Assert.Equal([$"文件加载失败 {Missing}，原因: HTTP/1.1 404 Not Found"], w.Errors());
        Assert.Same(first, info.www);
        Assert.Equal(5, info.tryCount);
    }

    [Fact]
    public async Task Cache_busting_adds_a_fresh_number_to_every_attempt()
    {
        using var w = new UpdateWorld();
        var urls = new List<string>();
        var failed = false;
        var info = new RequestInfo { path = Missing, tryCount = 3, useRandom = true, failCallback = _ => failed = true };
        w.Request(info).Download();
        await w.PumpUntil(() => failed, () => info.www, () =>
        {
            if (info.www != null && !urls.Contains(info.www.Url)) urls.Add(info.www.Url);
        });
        // The numbers are random and may repeat, so three attempts can show fewer than three
        // different addresses.
        Assert.InRange(urls.Count, 1, 3);
        Assert.All(urls, u => Assert.Matches(@"/android/missing\.json\?randow=\d{1,3}$", u));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_throwing_callback_is_caught_and_logged_with_the_url(bool succeed)
    {
        using var w = new UpdateWorld();
        var called = false;
        var url = succeed ? Present : Missing;
        var info = new RequestInfo
        {
            path = url,
            succeCallback = (_, _) => { called = true; throw new InvalidOperationException("boom"); },
            failCallback = _ => { called = true; throw new InvalidOperationException("boom"); },
        };
        w.Request(info).Download();
        // The callbacks set the flag before they throw, so the pump ends even though they fail.
        await w.PumpUntil(() => called, () => info.www);
        var expected = url + (succeed ? "回调函数succe执行异常:" : "回调函数fail执行异常:") + "boom";
        Assert.Contains(expected, w.Errors());
        // That line would mean the exception had escaped the request and reached the engine's
        // routine.
        Assert.DoesNotContain(w.Errors(), e => e.StartsWith("routine failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_stuck_at_forty_percent_is_abandoned_after_fifteen_seconds_and_retried()
    {
        using var w = new UpdateWorld();
        // Sends 400 of 1000 bytes and then holds, so the progress stays at 0.4.
        using var server = new TrickleServer(new byte[1000], initial: 400);
        string? failure = null;
        var info = new RequestInfo { path = server.Url, tryCount = 2, failCallback = e => failure = e };
        w.Request(info).Download();
        var first = info.www!;
        UpdateWorld.WaitForProgress(first, 0.4f);

        // The first check sees the 40 % as progress; the second, 15 s later, sees none.
        w.Step(599);
        Assert.False(first.IsDone);
        w.Step(1);
        Assert.Equal("request aborted", first.Error);
        Assert.NotSame(first, info.www);
        Assert.Null(failure);

        var second = info.www!;
        UpdateWorld.WaitForProgress(second, 0.4f);
        w.Step(600);
        // When the last attempt stalls, the callback gets an empty text, not the error and address
        // of an HTTP failure.
        Assert.Equal("", failure);
        Assert.Null(info.www);
        Assert.Equal(2, server.Connections);
        // The remaining timer may need another tick to go, so two frames pass before the count.
        w.Step(2);
        Assert.Equal(0, w.Timers.PendingCount);
    }

    [Fact]
    public async Task A_slow_transfer_that_keeps_moving_is_never_abandoned()
    {
        using var w = new UpdateWorld();
        var body = Encoding.ASCII.GetBytes(new string('x', 2000));
        using var server = new TrickleServer(body, initial: 2);
        WebRequest? done = null;
        var info = new RequestInfo { path = server.Url, tryCount = 1, succeCallback = (www, _) => done = www };
        w.Request(info).Download();
        var www = info.www!;
        // 0.1 % more in every 15 s window, for two minutes of game time.
        for (var sent = 2; sent < 18; sent += 2)
        {
            UpdateWorld.WaitForProgress(www, sent / 2000f);
            // 290 frames are 14.5 s, just under the 15 s between checks, so each check finds new
            // bytes. The loop runs eight times, 116 s in all.
            w.Step(290);
            server.Send(2);
        }
        // Asks for more than is left, which simply completes the body.
        server.Send(body.Length);
        await w.PumpUntil(() => done != null, () => info.www);
        Assert.Same(www, done);
        Assert.Equal(body, done!.Bytes);
        Assert.Equal(1, server.Connections);
        done.Dispose();
    }
}
