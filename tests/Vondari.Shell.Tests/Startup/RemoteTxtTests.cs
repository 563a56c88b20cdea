using Vondari.Engine.Routines;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Startup;

/// <summary>Texts the scripts fetch through the context: the outcome always arrives through the callback.</summary>
public class RemoteTxtTests(NginxTree served) : IClassFixture<NginxTree>
{
    private string Present => served.Nginx.Url("android/_base_setting.json");
    private string Missing => served.Nginx.Url("android/missing.json");

    /// <summary>The request's handle stays inside the context: each frame waits for every transfer instead.</summary>
    private static void WaitForTransfers() => Assert.True(OffThreadWork.WaitIdle(TimeSpan.FromSeconds(60)));

    [Fact]
    public async Task The_text_reaches_the_callback_from_the_url_as_given()
    {
        using var w = new UpdateWorld();
        var got = new List<string>();
        w.Context.GetRemoteTxt(Present, got.Add, 1);
        await w.PumpUntil(() => got.Count > 0, () => null, WaitForTransfers);
        Assert.Equal(["""{"res_version": "7"}"""], got);
        Assert.Contains(served.Nginx.AccessLog.Split('\n'), l => l.Contains("GET /android/_base_setting.json HTTP"));
    }

    [Fact]
    public async Task A_callback_that_fails_on_the_text_is_called_again_with_its_error()
    {
        using var w = new UpdateWorld();
        var got = new List<string>();
        w.Context.GetRemoteTxt(Present, text =>
        {
            got.Add(text);
            if (got.Count == 1) throw new InvalidOperationException("no such server list");
        }, 1);
        await w.PumpUntil(() => got.Count > 1, () => null, WaitForTransfers);
        Assert.Equal(["""{"res_version": "7"}""", "error:no such server list"], got);
    }

    [Fact]
    public async Task A_download_that_fails_every_attempt_gives_error_and_why_after_asking_between_attempts()
    {
        using var w = new UpdateWorld();
        var got = new List<string>();
        w.Context.GetRemoteTxt(Missing, got.Add, 2);
        var alert = w.Context.AlertWindow;
        await w.PumpUntil(() => alert.IsShown, () => null, WaitForTransfers);
        Assert.Equal(GameContext.RemoteTxtAlertText, alert.TipsText);
        Assert.Empty(got);

        alert.OnSubmitButClick();
        await w.PumpUntil(() => got.Count > 0, () => null, WaitForTransfers);
        var error = Assert.Single(got);
        Assert.StartsWith("error:", error);
        Assert.Contains("404", error);
    }
}
