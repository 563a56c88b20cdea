/*
 * Spoils the base settings of patch 1001 in one of three ways, serves that tree and plays a
 * headless client with a new data directory against it. The run has to fail on the refusal page,
 * with the package's version 1000 settings and list still installed.
 */
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>What a hostile server (or anyone on the plain-HTTP path) may change, against the player and the package key.</summary>
public class TrustTests
{
    private static string[] Args(string data, string cdn, int timeout) =>
        SampleSite.PlayArgs(data, cdn, "updated", timeout);

    [Theory]
    [InlineData("res_version")]
    [InlineData("cdn_path")]
    [InlineData("unsigned")]
    public void Patch_base_settings_the_key_does_not_vouch_for_are_refused_and_nothing_is_installed(string how)
    {
        using var site = new SampleSite();
        var settings = Path.Combine(site.PatchDir("1001"), BaseSetting.FileName);
        var text = File.ReadAllText(settings);
        switch (how)
        {
            case "res_version":
                File.WriteAllText(settings, text.Replace("\"1001\"", "\"9999\"", StringComparison.Ordinal));
                break;
            case "cdn_path":
                File.WriteAllText(settings, System.Text.RegularExpressions.Regex.Replace(text, "\"cdn_path\": \"[^\"]*\"", "\"cdn_path\": \"http://127.0.0.1:9\""));
                break;
            case "unsigned":
                File.Delete(settings + UpdateOptions.SignatureSuffix);
                break;
        }
        // Checks the set-up itself: a replacement that matches nothing returns the same text, and
        // the client would then get good settings. The text must differ for the two edits and stay
        // equal for "unsigned", where only the signature is deleted.
        Assert.NotEqual(how == "unsigned", File.ReadAllText(settings) != text);
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-trust-");
        var data = dir.CreateDirectory("data");

        var run = PlayerProcess.Play(Args(data, nginx.BaseUrl, timeout: 4));

        Assert.True(run.Code != 0, run.Output);
        Assert.Contains("loading page: " + UpdateTexts.ListRefused, run.Output);
        var installed = File.ReadAllText(Path.Combine(data, "res", BaseSetting.FileName));
        Assert.Contains("\"res_version\": \"1000\"", installed);
        // The closing quote ties this to the planted address; a real port such as 9123 would match
        // without it.
        Assert.DoesNotContain("127.0.0.1:9\"", installed);
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleSite.Package, "StreamingAssets", AssetUpdater.VersionFile)),
            File.ReadAllBytes(Path.Combine(data, "res", AssetUpdater.VersionFile)));
        // refused before the first file of the patch was asked for
        Assert.DoesNotContain(nginx.AccessLog.Split('\n'), l => l.Contains("/android_patch/1001/", StringComparison.Ordinal)
            && !l.Contains("/_", StringComparison.Ordinal));
    }
}
