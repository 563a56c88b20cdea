/*
 * Plays a headless client up to version 1002 on one content server, then starts a second server
 * from a fresh sample tree, whose newest version is 1001, and plays the same data directory
 * against it. That data directory is what the runs share. The tests differ in the state they leave
 * before the last play: a finished 1002 install, or a patch killed part way. Both end in
 * AssertAtVersion1001, which compares the directory with the second site's own 1001 list.
 */
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>A content server that went back to an older version: its newest list is the truth the client comes back to.</summary>
public class RollbackTests
{
    private static string[] Args(string data, string cdn, string stage = "main") =>
        ["--headless", "--data", data, "--package", SampleSite.Package, "--cdn", cdn, "--exit-at", stage, "--timeout", "90"];

    private static void AssertAtVersion1001(SampleSite rolledBack, string data)
    {
        // Mismatch returns its reason as text, so a failing assertion shows which file differs.
        Assert.Null(rolledBack.Mismatch(data, "1001"));
        // The background sub-package download may still be writing when the run stops at Main; its
        // part files (in the sub-packages' folders, and its flag) are its own and resume at the next start.
        var list = File.ReadAllBytes(Path.Combine(SampleSite.Package, "StreamingAssets", "subpackage.json"));
        // Targets are cut to their first path segment, so "a/b/c.bin" gives "a": a part file is
        // excused by its top folder alone.
        var subpackages = new VersionSortReader(true, "list", list, onlyTarget: true).list.Select(a => a.Target.Split('/')[0]).ToHashSet();
        Assert.DoesNotContain(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories), f =>
        {
            // A part file directly in data becomes "../name.part"; its first segment "..", being
            // no sub-package folder, makes it count as a leftover.
            var relative = Path.GetRelativePath(Path.Combine(data, "res"), f).Replace('\\', '/');
            return !relative.StartsWith("subpackage", StringComparison.Ordinal) && !subpackages.Contains(relative.Split('/')[0]);
        });
        // nothing of the version the server withdrew is left under the resource directory
        Assert.False(Directory.Exists(Path.Combine(data, "res", "big")) && Directory.EnumerateFiles(Path.Combine(data, "res", "big")).Any());
        Assert.False(File.Exists(Path.Combine(data, "res", "extra", "added.txt")));
    }

    /// <summary>
    /// Makes a patch that both adds and changes files. The 24 added ones are big/f00.bin to
    /// big/f23.bin, of which f00, f08 and f16 have 2 to 4 MB. AssertAtVersion1001 looks for "big"
    /// and "extra/added.txt" by name, so change them together.
    /// </summary>
    private static void Publish1002(SampleSite site) => site.Publish("1002", "1001", src =>
    {
        SampleSite.AddFiles(src, seed: 1002, count: 24);
        Directory.CreateDirectory(Path.Combine(src, "extra"));
        File.WriteAllText(Path.Combine(src, "extra", "added.txt"), "new in 1002");
        File.AppendAllText(Path.Combine(src, "textures$business_data.folder"), "changed in 1002");
    });

    [Fact]
    public void A_client_newer_than_the_servers_newest_version_is_brought_back_to_it_and_reaches_Main()
    {
        using var site = new SampleSite();
        Publish1002(site);
        using var dir = new TempDir("vondari-rollback-");
        var data = dir.CreateDirectory("data");
        using (var nginx = NginxServer.Start(site.Tree))
        {
            var first = PlayerProcess.Play(Args(data, nginx.BaseUrl, "updated"));
            Assert.True(first.Code == 0, first.Output);
            Assert.Null(site.Mismatch(data, "1002"));
        }

        using var rolledBack = new SampleSite();
        using var server = NginxServer.Start(rolledBack.Tree);
        var again = PlayerProcess.Play(Args(data, server.BaseUrl));

        Assert.True(again.Code == 0, again.Output);
        AssertAtVersion1001(rolledBack, data);
    }

    [Fact]
    public void A_patch_interrupted_half_way_and_then_withdrawn_by_the_server_leaves_exactly_the_older_version()
    {
        using var site = new SampleSite();
        Publish1002(site);
        using var dir = new TempDir("vondari-rollback-");
        var data = dir.CreateDirectory("data");
        using (var nginx = NginxServer.Start(site.Tree))
        {
            var first = PlayerProcess.Play(Args(data, nginx.BaseUrl, "updated"));
            Assert.True(first.Code == 0, first.Output);
        }
        // back to 1001 first, so the patch to 1002 runs again from 1001 and is cut short
        File.Copy(Path.Combine(site.PatchDir("1001"), AssetUpdater.VersionFile), Path.Combine(data, "res", AssetUpdater.VersionFile), true);
        File.Copy(Path.Combine(site.PatchDir("1001"), Shell.Startup.BaseSetting.FileName), Path.Combine(data, "res", Shell.Startup.BaseSetting.FileName), true);
        // With the list and settings back at 1001, removing these folders makes the added files
        // missing again. The file that 1002 only appended to is not restored here, so the last
        // play has to bring it back as well.
        Directory.Delete(Path.Combine(data, "res", "big"), true);
        Directory.Delete(Path.Combine(data, "res", "extra"), true);
        using (var nginx = NginxServer.Start(site.Tree))
        {
            var seen = 0;
            var cut = PlayerProcess.Play(Args(data, nginx.BaseUrl, "updated"),
                (_, line) => line.Contains("loading page: " + PatchCompareWithXmlProcessor.tipsmsg, StringComparison.Ordinal) && ++seen > 4);
            Assert.True(cut.Killed, cut.Output);
        }
        // The folder was deleted above, so a file in it, whole or partial, proves that the cut
        // came after the patch had begun to write.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "res", "big")));

        using var rolledBack = new SampleSite();
        using var server = NginxServer.Start(rolledBack.Tree);
        var again = PlayerProcess.Play(Args(data, server.BaseUrl));

        Assert.True(again.Code == 0, again.Output);
        AssertAtVersion1001(rolledBack, data);
    }
}
