/*
 * Checks what the player fetches and what it refuses, using version trees from the content tool
 * served by nginx. One test installs 1001, publishes 1002 and reads the server's access log to
 * prove that only the differing files were requested. The other spoils the list or signature of
 * 1001 before the server starts, and expects the package's version 1000 to remain installed with
 * no file of 1001 requested.
 */
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>The player as a child process over trees written by the real content tool.</summary>
public class PublishedVersionTests
{
    private static string[] Args(string data, string cdn, int timeout = 60) =>
        SampleSite.PlayArgs(data, cdn, "updated", timeout);

    [Fact]
    public void A_third_version_patches_only_what_changed_since_the_installed_one()
    {
        using var site = new SampleSite();
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-third-");
        var data = dir.CreateDirectory("data");
        var first = PlayerProcess.Play(Args(data, nginx.BaseUrl));
        Assert.True(first.Code == 0, first.Output);
        Assert.Null(site.Mismatch(data, "1001"));

        // The callback edits the source tree for 1002: one file is added and one existing file is
        // extended, so exactly two downloads are expected.
        site.Publish("1002", "1001", src =>
        {
            Directory.CreateDirectory(Path.Combine(src, "extra"));
            File.WriteAllText(Path.Combine(src, "extra", "added.txt"), "new in 1002");
            File.AppendAllText(Path.Combine(src, "textures$business_data.folder"), "changed in 1002");
        });
        // Drops the requests of the first start, so the log read below holds only those of the
        // second.
        nginx.ClearAccessLog();
        var second = PlayerProcess.Play(Args(data, nginx.BaseUrl));
        Assert.True(second.Code == 0, second.Output);
        Assert.Null(site.Mismatch(data, "1002"));
        // The text between the first quotes of a log line is the request, such as "GET
        // /android_patch/1002/extra/added.txt HTTP/1.1"; its second word without the query is the
        // path. Names beginning with an underscore and patch_list.json are filtered out, as they
        // are not resources. Repeats are kept, so a file fetched twice fails the comparison.
        var files = nginx.AccessLog.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('"')[1].Split(' ')[1].Split('?')[0])
            .Where(p => p.StartsWith("/android_patch/", StringComparison.Ordinal) && !p.Contains("/_", StringComparison.Ordinal)
                && !p.EndsWith("patch_list.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        Assert.Equal(["/android_patch/1002/extra/added.txt", "/android_patch/1002/textures$business_data.folder"], files);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unsigned")]
    [InlineData("replayed")]
    public void A_list_that_the_package_key_does_not_vouch_for_is_refused_and_nothing_is_patched(string how)
    {
        using var site = new SampleSite();
        var list = Path.Combine(site.PatchDir("1001"), AssetUpdater.VersionFile);
        switch (how)
        {
            case "tampered":
                var bytes = File.ReadAllBytes(list);
                // Flipping one bit keeps the list's length, so the change shows only in the
                // content that the signature covers.
                bytes[^1] ^= 1;
                File.WriteAllBytes(list, bytes);
                break;
            case "unsigned":
                File.Delete(list + UpdateOptions.SignatureSuffix);
                break;
            case "replayed":
                // Version 1000's list and signature served as 1001's: both genuine, but signed for another version.
                File.Copy(Path.Combine(site.PatchDir("1000"), AssetUpdater.VersionFile), list, true);
                // The signature has to travel with its list; otherwise the pair would not match
                // and this would repeat the "tampered" case.
                File.Copy(Path.Combine(site.PatchDir("1000"), AssetUpdater.VersionFile + UpdateOptions.SignatureSuffix),
                    list + UpdateOptions.SignatureSuffix, true);
                break;
        }
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-trust-");
        var data = dir.CreateDirectory("data");
        // The start is not expected to complete, so it gets a timeout of 4 where the default is
        // 60. Any non-zero exit code is accepted.
        var run = PlayerProcess.Play(Args(data, nginx.BaseUrl, timeout: 4));
        Assert.True(run.Code != 0, run.Output);
        Assert.Contains("loading page: " + UpdateTexts.ListRefused, run.Output);
        // Only the package's own version is installed; no file of 1001 was fetched.
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleSite.Package, "StreamingAssets", AssetUpdater.VersionFile)),
            File.ReadAllBytes(Path.Combine(data, "res", AssetUpdater.VersionFile)));
        // Requests for the list are allowed, since it must be fetched before it can be refused;
        // the signature's name contains the same text and passes too.
        Assert.DoesNotContain(nginx.AccessLog.Split('\n'), l => l.Contains("/android_patch/1001/", StringComparison.Ordinal)
            && !l.Contains("/_version.json", StringComparison.Ordinal));
        Assert.Contains("\"res_version\": \"1000\"", File.ReadAllText(Path.Combine(data, "res", "_base_setting.json")));
    }
}
