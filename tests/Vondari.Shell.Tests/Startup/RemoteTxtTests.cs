using Vondari.Engine.Routines;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Startup;

/// <summary>Texts the scripts fetch through the context: the callback is the only report, with "error:" for every failure.</summary>
public class RemoteTxtTests(NginxTree served) : IClassFixture<NginxTree>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private string Present => served.Nginx.Url("android/_base_setting.json");
    private string Missing => served.Nginx.Url("android/missing.json");

    [Fact]
    public async Task The_text_reaches_the_callback_from_the_url_as_given()
    {
        // A file of its own, so that the access log's line can only be this request's.
        served.Tree.Write("android/as_given.txt", "as given");
        using var w = new UpdateWorld();
        var got = new List<string>();
        // The scripts' own entry: its transfer is the context's, so each frame waits for every transfer.
        w.Context.GetRemoteTxt(served.Nginx.Url("android/as_given.txt"), got.Add, 1);
        await w.PumpUntil(() => got.Count > 0, () => null, () => Assert.True(OffThreadWork.WaitIdle(Patience)));
        Assert.Equal(["as given"], got);
        // nginx notes a request once it has answered it, so the line may come a moment after the text.
        Assert.True(SpinWait.SpinUntil(() => served.Nginx.AccessLog.Contains("GET /android/as_given.txt HTTP"), Patience),
            "the text was not asked for at its own address");
    }

    [Fact]
    public async Task A_callback_that_fails_on_the_text_hears_its_own_error_once()
    {
        using var w = new UpdateWorld();
        var got = new List<string>();
        var info = w.Context.GetRemoteTxt(Present, text =>
        {
            got.Add(text);
            if (!text.StartsWith("error:", StringComparison.Ordinal)) throw new InvalidOperationException("no such server list");
        }, 1, w.Timers);
        await w.PumpUntil(() => got.Count > 1, () => info.www);
        Assert.Equal(["""{"res_version": "7"}""", "error:no such server list"], got);
    }

    /// <summary>With attempts left the player is asked before the next; only the last failure reaches the callback.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public async Task A_download_that_fails_every_attempt_gives_error_and_why_after_asking_between_attempts(int tries, int asks)
    {
        using var w = new UpdateWorld();
        var got = new List<string>();
        var info = w.Context.GetRemoteTxt(Missing, got.Add, tries, w.Timers);
        var alert = w.Context.AlertWindow;
        var asked = 0;
        await w.PumpUntil(() => got.Count > 0, () => info.www, () =>
        {
            if (!alert.IsShown) return;
            asked++;
            Assert.Equal(GameContext.RemoteTxtAlertText, alert.TipsText);
            Assert.Empty(got);
            alert.OnSubmitButClick();
        });
        Assert.Equal(asks, asked);
        var error = Assert.Single(got);
        Assert.StartsWith("error:", error);
        Assert.Contains("404", error);
        Assert.Contains("missing.json", error);
    }
}
