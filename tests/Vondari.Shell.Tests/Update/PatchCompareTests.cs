/*
 * Runs the version 2 patch against an install seeded with version 1 and checks what is fetched,
 * installed, reported and left on disk. An UpdateSite publishes the patch tree and records
 * requests, and an UpdateRun plays one start of the shell over a copy of the seeded data
 * directory. Tests set up the site first, then create the run, then adjust its options or
 * verifier, and call Run last. Refusal tests compare a snapshot of the run taken before and after,
 * so a stray write fails them. Two small theories at the end check patch selection and size
 * formatting without a site.
 */
using System.Text;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class PatchCompareTests
{
    /// <summary>
    /// Maps are published compressed but installed decompressed, so a test compares the local map
    /// with Utils.Decompress of these bytes, not with the bytes themselves.
    /// </summary>
    private static readonly byte[] Town1 = Utils.Compress(Encoding.UTF8.GetBytes("town map, first cut"));
    private static readonly byte[] Town2 = Utils.Compress(Encoding.UTF8.GetBytes("town map, second cut with a river"));

    /// <summary>
    /// Each tuple is path, version and content. The same array seeds the install and, through
    /// UpdateSite.List, gives the expected bytes of the installed _version.json when a patch has
    /// failed.
    /// </summary>
    private static readonly (string, string, byte[])[] Version1 =
    [
        ("a.txt", "1", UpdateSite.Bytes("a one")),
        ("b.txt", "1", UpdateSite.Bytes("b one")),
        ("Map/town.map", "1", Town1),
    ];

    /// <summary>
    /// Against Version1 this changes a.txt and the map, adds c/new.txt and leaves b.txt at version
    /// 1, so a correct patch fetches three content files and skips b.txt.
    /// </summary>
    private static readonly (string, string, byte[])[] Version2 =
    [
        ("a.txt", "2", UpdateSite.Bytes("a two, longer")),
        ("b.txt", "1", UpdateSite.Bytes("b one")),
        ("c/new.txt", "2", UpdateSite.Bytes("c is new")),
        ("Map/town.map", "2", Town2),
    ];

    /// <summary>
    /// Writes the version 1 install into the seed directory before the run is created, because the
    /// run takes that directory as its starting data. The optional package callback receives a
    /// directory in which a test can place extra package files, such as the public key.
    /// </summary>
    private static UpdateRun Installed(UpdateSite site, TempDir seed, Action<string>? package = null)
    {
        UpdateRun.SeedInstalled(seed["data"], site, Version1);
        return new UpdateRun(site, package, seed["data"]);
    }

    /// <summary>
    /// Covers the whole successful path, then starts again from the resulting data to show that a
    /// finished patch is recognised without a single request.
    /// </summary>
    [Fact]
    public void A_new_version_patches_only_the_changed_files_installs_its_list_last_and_a_second_start_fetches_nothing()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "1", "2");
        var list = site.Publish("2", Version2);

        string data;
        using (var run = Installed(site, seed))
        {
            Assert.True(run.Run(), run.Message);
            // The "2/" prefix is cut off before sorting. Ordinal order puts "M" before "_" and "_"
            // before lower case, which explains the sequence. The list is fetched twice in one
            // run, hence the repeated _version.json, and b.txt is absent because its entry did not
            // change.
            Assert.Equal(["Map/town.map", "_base_setting.json", "_version.json", "_version.json", "a.txt", "c/new.txt"],
                site.Requested().Where(p => p.StartsWith("2/")).Select(p => p[2..]).Order(StringComparer.Ordinal));
            Assert.Equal("a two, longer", Encoding.UTF8.GetString(run.Local("a.txt")));
            Assert.Equal("c is new", Encoding.UTF8.GetString(run.Local("c/new.txt")));
            Assert.Equal(Utils.Decompress(Town2), run.Local("Map/town.map"));
            // Both local copies of the list must equal the published bytes exactly, so a list that
            // was parsed and written out again would fail here.
            Assert.Equal(list, run.Local("_version.json"));
            Assert.Equal(list, run.Local("last_version.json"));
            Assert.Contains("\"res_version\": \"2\"", Encoding.UTF8.GetString(run.Local("_base_setting.json")));
            // The marker directory serves resuming, so a completed patch must remove it along with
            // all part files.
            Assert.False(Directory.Exists(Path.Combine(run.World.DataDir, "tmp", "update_patch")));
            Assert.Empty(Directory.GetFiles(run.World.DataDir, "*.part", SearchOption.AllDirectories));
            Assert.Equal(100f, run.ProgressSeen.Max());
            // Comparing the sequence with its own sorted copy proves that progress never steps
            // backwards.
            Assert.Equal(run.ProgressSeen.Order(), run.ProgressSeen);
            // Copied while the first run is still open, so that the second start begins from what
            // the patch left and not from the version 1 seed.
            data = seed.CreateDirectory("after");
            UpdateRun.Copy(run.World.DataDir, data);
        }

        var before = site.Requested().Count;
        using var again = new UpdateRun(site, seedData: data);
        Assert.True(again.Run(), again.Message);
        Assert.Equal(before, site.Requested().Count);
    }

    /// <summary>
    /// Six of twelve new files are missing on the server, so the first run fails with half of the
    /// patch written. The second run must fetch just the other half.
    /// </summary>
    [Fact]
    public void A_patch_stopped_half_way_resumes_at_the_next_start_without_fetching_what_was_written()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        var files = Enumerable.Range(0, 12).Select(i => ($"f/{i:00}.txt", "2", UpdateSite.Bytes($"file {i} of the patch"))).ToArray();
        site.Publish("2", [.. Version1, .. files]);
        var missing = files.Skip(6).Select(f => f.Item1).ToArray();
        // Replace also turns the slash after "held" into an underscore, so f/06.txt is parked as
        // held_f_06.txt in the tree's root and needs no new directory.
        foreach (var path in missing) File.Move(site.Tree[$"android_patch/2/{path}"], site.Tree[$"held/{path}".Replace('/', '_')]);

        string data;
        using (var run = Installed(site, seed))
        {
            Assert.False(run.Run());
            Assert.Equal("下载资源失败，请重新尝试", run.Message);
            var markers = Path.Combine(run.World.DataDir, "tmp", "update_patch");
            // A marker under tmp/update_patch, at the file's own relative path, records each file
            // already written; the next start relies on these to skip f/00 to f/05.
            Assert.All(files.Take(6), f => Assert.True(File.Exists(Path.Combine(markers, f.Item1)), f.Item1));
            // The installed list must still be version 1. Had the new list gone in early, the next
            // start would take the patch for complete.
            Assert.Equal(UpdateSite.List(Version1), run.Local("_version.json"));
            data = seed.CreateDirectory("after");
            UpdateRun.Copy(run.World.DataDir, data);
        }

        foreach (var path in missing) File.Move(site.Tree[$"held/{path}".Replace('/', '_')], site.Tree[$"android_patch/2/{path}"]);
        var before = site.Requested().Count;
        using var resumed = new UpdateRun(site, seedData: data);
        Assert.True(resumed.Run(), resumed.Message);
        // Skip drops the requests of the first run. The zero-padded names make text order equal
        // number order, so the sorted result can be compared directly with f/06 to f/11, each
        // fetched once.
        var fetched = site.Requested().Skip(before).Where(p => p.StartsWith("2/f/")).Select(p => p[2..]).Order();
        Assert.Equal(missing, fetched);
        Assert.All(files, f => Assert.Equal(f.Item3, resumed.Local(f.Item1)));
    }

    /// <summary>
    /// The first text has the same 13 bytes of length as the published one, so only a content check
    /// can reject it. The second begins with the correct 13 bytes and runs on to 24, which a check
    /// of the beginning alone would let through.
    /// </summary>
    [Theory]
    [InlineData("a TWO, longer")]
    [InlineData("a two, longer and longer")]
    public void A_corrupted_or_overlong_file_from_the_server_is_retried_and_never_installed(string served)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        site.Publish("2", Version2);
        // Written after Publish, so the list still describes the original a.txt and the served
        // bytes disagree with it.
        site.Tree.Write("android_patch/2/a.txt", served);

        using var run = Installed(site, seed);
        Assert.False(run.Run());
        Assert.Equal("下载资源失败，请重新尝试", run.Message);
        // The file is asked for three times before the run gives up.
        Assert.Equal(3, site.Requested().Count(p => p == "2/a.txt"));
        Assert.Equal("a one", Encoding.UTF8.GetString(run.Local("a.txt")));
        Assert.False(File.Exists(Path.Combine(run.World.DataDir, "tmp", "update_patch", "a.txt")));
        Assert.Equal(UpdateSite.List(Version1), run.Local("_version.json"));
        Assert.Empty(Directory.GetFiles(run.World.DataDir, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The name is 252 characters, within the usual limit of 255, but adding ".part" makes 257. The
    /// server can therefore offer the file while the client fails to create its part file.
    /// </summary>
    [Fact]
    public void A_name_too_long_for_the_file_system_is_reported_as_such_not_as_a_full_disk()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        // the server's file system holds the name; the client's part file beside it is longer than a name may be
        var name = "long/" + new string('n', 252);
        site.Publish("2", [.. Version1, (name, "2", UpdateSite.Bytes("a file with a long name"))]);

        using var run = Installed(site, seed);
        Assert.False(run.Run());
        Assert.Equal(UpdateTexts.NameTooLong, run.Message);
        var lines = run.World.Texts.Where(t => t.Contains("热更写文件异常：", StringComparison.Ordinal)).ToList();
        // Expects a single write-error line that carries the system's own reason; on failure the
        // message lists the logged ERROR lines to show what happened instead.
        Assert.True(lines.Count == 1 && lines[0].Contains("is too long", StringComparison.OrdinalIgnoreCase),
            string.Join("\n", run.World.Texts.Where(t => t.Contains("ERROR", StringComparison.Ordinal))));
        Assert.Equal(UpdateSite.List(Version1), run.Local("_version.json"));
    }

    [Fact]
    public void Too_little_free_space_stops_before_anything_changes_and_names_the_size_needed()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        // 3 * 1024 * 1024 / 2 is 1,572,864 bytes, exactly 1.5 MB. The message shows the full size,
        // since seventy percent of it would read 1.05.
        site.Publish("2", [("big.bin", "2", new byte[3 * 1024 * 1024 / 2])]);

        using var run = Installed(site, seed);
        // Reports 1000 free bytes whatever path is asked about, so the result does not depend on
        // the machine's disk.
        run.Context.UpdateOptions.FreeSpace = _ => 1000;
        var before = run.Snapshot();
        Assert.False(run.Run());
        Assert.Equal("存储空间不足，本次更新需要1.5MB可用空间，请清理后重新启动游戏", run.Message);
        Assert.Equal(run.Message, run.Alert!.TipsText);
        Assert.Equal(before, run.Snapshot());
        Assert.DoesNotContain("2/big.bin", site.Requested());
    }

    [Fact]
    public void A_manifest_path_that_leaves_the_resource_directory_is_refused_and_nothing_is_written()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        // Joined to the resource directory, "../x" would land beside it in the data directory,
        // which is where the test later looks for a stray x.
        site.Tree.Write("android_patch/2/_version.json", UpdateSite.List(("../x", "2", UpdateSite.Bytes("x"))));

        using var run = Installed(site, seed);
        var before = run.Snapshot();
        Assert.False(run.Run());
        Assert.Equal("资源版本文件校验失败，请尝试重开游戏", run.Message);
        Assert.Equal(before, run.Snapshot());
        Assert.False(File.Exists(Path.Combine(run.World.DataDir, "x")));
        Assert.Contains(run.World.Texts, t => t.Contains("unsafe path", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a key an unsigned patch goes through. With a key it needs signatures that verify,
    /// and a missing signature is refused without the verifier being asked.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void A_package_with_a_key_accepts_only_a_list_whose_signature_verifies(bool key, bool signed, bool verifies, bool patched)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        site.Publish("2", Version2);
        if (signed)
        {
            site.Tree.Write("android_patch/2/_version.json.sig", "signature of 2");
            site.Tree.Write("android_patch/2/_base_setting.json.sig", "settings signature of 2");
        }

        using var run = Installed(site, seed, key ? dir => File.WriteAllText(Path.Combine(dir, UpdateOptions.PublicKeyFileName), "PEM") : null);
        run.Verifier.Answer = verifies;
        var before = run.Snapshot();
        Assert.Equal(patched, run.Run());
        (string, string)[] asked = !(key && signed) ? []
            : verifies ? [("2", "signature of 2"), ("2/_base_setting.json", "settings signature of 2")]
            : [("2", "signature of 2")];
        Assert.Equal(asked, run.Verifier.Asked);
        // Running without a key is logged exactly once; with a key the line must not appear.
        Assert.Equal(key ? 0 : 1, run.World.Texts.Count(t => t.Contains("no version list key", StringComparison.Ordinal)));
        if (!patched)
        {
            Assert.Equal("资源版本文件校验失败，请尝试重开游戏", run.Message);
            Assert.Equal(before, run.Snapshot());
        }
    }

    /// <summary>
    /// The list passes in all four cases, so the refusal can only come from the base settings.
    /// </summary>
    [Theory]
    [InlineData("names another version")]
    [InlineData("unreadable")]
    [InlineData("unsigned")]
    [InlineData("signature fails")]
    public void Patch_base_settings_that_fail_their_check_stop_the_patch_before_any_file_and_nothing_is_installed(string how)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        site.Publish("2", Version2);
        site.Tree.Write("android_patch/2/_version.json.sig", "signature of 2");
        site.Tree.Write("android_patch/2/_base_setting.json.sig", "settings signature of 2");
        // "signature fails" has no branch because the served files stay valid; only the verifier's
        // second answer differs.
        switch (how)
        {
            case "names another version":
                site.Tree.Write("android_patch/2/_base_setting.json", UpdateSite.BaseSettings("9999", site.Nginx.BaseUrl));
                break;
            case "unreadable":
                site.Tree.Write("android_patch/2/_base_setting.json", "{ \"res_version\": ");
                break;
            case "unsigned":
                // Deletes the settings' signature alone. The list keeps its own, so the run gets
                // past the list check.
                File.Delete(site.Tree["android_patch/2/_base_setting.json.sig"]);
                break;
        }

        using var run = Installed(site, seed, dir => File.WriteAllText(Path.Combine(dir, UpdateOptions.PublicKeyFileName), "PEM"));
        // the list's signature verifies; the settings' does not in the last case
        var answers = new Queue<bool>([true, how != "signature fails"]);
        run.Verifier.Answer = true;
        run.Verifier.Answers = answers;
        var before = run.Snapshot();
        Assert.False(run.Run());
        Assert.Equal("资源版本文件校验失败，请尝试重开游戏", run.Message);
        Assert.Equal(before, run.Snapshot());
        // Shows that the settings are checked before the first changed file is requested, not
        // merely before installing.
        Assert.DoesNotContain(site.Requested(), p => p is "2/a.txt" or "2/c/new.txt" or "2/Map/town.map");
    }

    /// <summary>
    /// From 1.0.1 to 1.0.3 both 1.0.2 and 1.0.3 qualify and the later one wins. An installed
    /// version at or beyond the last entry leaves no candidate, and the result is null.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.3", "1.0.3")]
    [InlineData("1.0.1", "1.0.2", "1.0.2")]
    [InlineData("1.0.3", "1.0.3", null)]
    [InlineData("1.0.4", "1.0.9", null)]
    public void The_patch_is_the_last_entry_after_the_installed_version_and_not_after_the_target(string installed, string target, string? chosen)
    {
        var list = new[] { "1.0.1", "1.0.2", "1.0.3" }.Select(v => new PatchInfo { version = v });
        Assert.Equal(chosen, PatchCompareWithXmlProcessor.Choose(list, installed, target)?.version);
    }

    /// <summary>
    /// Seventy percent of 20 MB is 14. 600 KB is 0.5859 MB and shows as 0.58, where rounding would
    /// give 0.59; 1000 bytes truncate to a plain 0.
    /// </summary>
    [Theory]
    [InlineData(20L * 1024 * 1024, true, "14")]
    [InlineData(10L * 1024 * 1024, true, "7")]
    [InlineData(1000, true, "0")]
    [InlineData(600 * 1024, false, "0.58")]
    public void Sizes_are_shown_in_megabytes_truncated_to_two_decimals(long bytes, bool seventyPercent, string shown) =>
        Assert.Equal(shown, SizeText.Format(SizeText.Shown(bytes, seventyPercent)));
}
