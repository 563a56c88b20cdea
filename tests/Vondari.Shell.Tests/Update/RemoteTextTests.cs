/*
 * Starts downloads through GetRemoteTxt against a shared nginx tree and pumps the world until the
 * callback has reported, then compares everything it heard with the expected list. Collecting into
 * a list exposes a second or missing report as well as a wrong text.
 */
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>The context's text download for scripts: the callback is the only report, with "error:" for every failure.</summary>
public sealed class RemoteTextTests(NginxTree served) : IClassFixture<NginxTree>
{
    [Fact]
    public async Task The_text_reaches_the_callback()
    {
        using var w = new UpdateWorld();
        var heard = new List<string>();
        var info = w.Context.GetRemoteTxt(served.Nginx.Url("android/_base_setting.json"), heard.Add, 3, w.Timers);
        await w.PumpUntil(() => heard.Count > 0, () => info.www);
        Assert.Equal(["""{"res_version": "7"}"""], heard);
        Assert.DoesNotContain("?random=", info.path);
    }

    [Fact]
    public async Task A_callback_that_fails_on_the_text_hears_its_own_error_once()
    {
        using var w = new UpdateWorld();
        var heard = new List<string>();
        var info = w.Context.GetRemoteTxt(served.Nginx.Url("android/_base_setting.json"), text =>
        {
            heard.Add(text);
            // Throws on the real text but not on the error report that follows, so the test can
            // tell one error report from a repeating one.
            if (!text.StartsWith("error:", StringComparison.Ordinal)) throw new InvalidOperationException("bad settings");
        }, 1, w.Timers);
        await w.PumpUntil(() => heard.Count > 1, () => info.www);
        Assert.Equal(["""{"res_version": "7"}""", "error:bad settings"], heard);
    }

    /// <summary>
    /// A missing file ends in one report that names it, so a script can tell which download failed.
    /// </summary>
    [Fact]
    public async Task A_missing_text_after_its_last_attempt_reaches_the_callback_as_an_error()
    {
        using var w = new UpdateWorld();
        var heard = new List<string>();
        var info = w.Context.GetRemoteTxt(served.Nginx.Url("android/missing.json"), heard.Add, 1, w.Timers);
        await w.PumpUntil(() => heard.Count > 0, () => info.www);
        var only = Assert.Single(heard);
        Assert.StartsWith("error:", only);
        Assert.Contains("missing.json", only);
    }
}
