/*
 * Runs the update from an installed version 1 to a version 2 whose list carries one bad entry
 * beside a harmless file. Each test builds the site with SiteWithVersion2 and passes it to
 * RunRefused, which replaces the list, runs the update and makes the common checks. The returned
 * run stays open so that the test can look further, and the test disposes it.
 */
using Vondari.Shell.Tests.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>Manifest paths that would leave the resource directory: the whole list is refused before anything is written.</summary>
public class UnsafePathTests
{
    private const string Hostile = "<config><gameid>hostile</gameid></config>";

    /// <summary>A site whose version 2 holds one harmless file.</summary>
    private static UpdateSite SiteWithVersion2()
    {
        var site = new UpdateSite();
        // The caller owns the site only once it is returned, so a failure during set-up has to
        // dispose it here.
        try
        {
            site.Announce("2", "2");
            site.Publish("2", ("ok.txt", "2", UpdateSite.Bytes("fine")));
            return site;
        }
        catch
        {
            site.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Lists <paramref name="path"/> beside the harmless file and runs the update over an installed
    /// version 1: refused with the message, nothing written and not even the harmless file fetched.
    /// </summary>
    private static UpdateRun RunRefused(UpdateSite site, TempDir seed, string path, byte[] listed)
    {
        site.Tree.Write("android_patch/2/_version.json", UpdateSite.List(("ok.txt", "2", UpdateSite.Bytes("fine")), (path, "2", listed)));
        UpdateRun.SeedInstalled(seed["data"], site, ("a.txt", "1", UpdateSite.Bytes("a one")));
        var run = new UpdateRun(site, null, seed["data"]);
        try
        {
            // Taken after the seeding, so an equal snapshot later means that the run itself
            // changed nothing.
            var before = run.Snapshot();
            Assert.False(run.Run());
            Assert.Equal("资源版本文件校验失败，请尝试重开游戏", run.Message);
            Assert.Equal(before, run.Snapshot());
            // The harmless file comes first in the list, so the missing request shows that the bad
            // entry was found before downloading began.
            Assert.DoesNotContain(site.Requested(), p => p.EndsWith("ok.txt", StringComparison.Ordinal));
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/tmp/vondari-escape")]
    [InlineData("C:/x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("a//b")]
    [InlineData("a/\u0001b")]
    [InlineData("")]
    public void An_unsafe_manifest_path_stops_the_update_with_a_message_and_nothing_is_written(string path)
    {
        using var site = SiteWithVersion2();
        using var seed = new TempDir();
        using var run = RunRefused(site, seed, path, UpdateSite.Bytes("x"));
        // The rooted row points outside the temporary directories, so its target is checked
        // directly. A file already there would fail every row.
        Assert.False(File.Exists("/tmp/vondari-escape"));
    }

    [Theory]
    [InlineData("zeplo_config.xml")]
    [InlineData("_base_setting.json")]
    [InlineData("_version.json")]
    [InlineData("_version.json.sig")]
    [InlineData("first_setup_all.tag")]
    [InlineData("subpackage_flag.tag")]
    [InlineData("version_list_key.pem")]
    [InlineData("_Base_Setting.JSON")]
    public void A_list_entry_named_like_one_of_the_shells_own_files_stops_the_update_and_nothing_is_written(string path)
    {
        using var site = SiteWithVersion2();
        // Serves the same bytes that the list describes, so the refusal cannot come from a missing
        // file. For "_version.json" RunRefused then overwrites this with the list.
        site.Tree.Write("android_patch/2/" + path, Hostile);
        using var seed = new TempDir();
        using var run = RunRefused(site, seed, path, UpdateSite.Bytes(Hostile));
        // The message checked in RunRefused is the same for both tests; this text shows that the
        // reserved name was the cause.
        Assert.Contains(run.World.Texts, t => t.Contains("is one of the shell's own files", StringComparison.Ordinal));
    }
}
