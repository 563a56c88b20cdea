/*
 * Covers the first start, which expands the package's archives and copies single files into the
 * data directory, then leaves a flag so that later starts skip the work. Package writes a small
 * package, and most tests pass it to an UpdateRun, start that and look at the files, the flag, the
 * logged texts and the requests the site received. Two tests replace FlushDisk to hold or fail the
 * disk flush, because the flag may appear only after it. The last test asks DataUnpackProcessor
 * directly which files it selects.
 */
using System.Text;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class DataUnpackTests
{
    /// <summary>
    /// Kept compressed, as the package stores it and its list records it; what Local gives back
    /// after the unpack must equal the decompressed bytes.
    /// </summary>
    private static readonly byte[] Town = Utils.Compress(Encoding.UTF8.GetBytes("town map from the package"));

    /// <summary>
    /// Packs the texts as UTF-8 entries, in the order given, into an archive held in memory.
    /// </summary>
    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var output = new MemoryStream();
        PackedArchive.Write(output, entries.Select(e => (e.Name, (ReadOnlyMemory<byte>)Encoding.UTF8.GetBytes(e.Text))));
        return output.ToArray();
    }

    /// <summary>A package with two archives (the lower number expanded last) and a map file named by its list.</summary>
    private static void Package(string streaming)
    {
        // The number of archives: 2 stands for data1.zip and data2.zip. Both hold shared.txt, so
        // the text found after the unpack shows which was expanded last, while the icon can only
        // come from data2.zip.
        File.WriteAllText(Path.Combine(streaming, "files.text"), "2");
        File.WriteAllBytes(Path.Combine(streaming, "data2.zip"), Archive(("shared.txt", "from 2"), ("ui/icons/a.txt", "icon")));
        File.WriteAllBytes(Path.Combine(streaming, "data1.zip"), Archive(("shared.txt", "from 1")));
        Directory.CreateDirectory(Path.Combine(streaming, "Map"));
        File.WriteAllBytes(Path.Combine(streaming, "Map", "town.map"), Town);
        File.WriteAllBytes(Path.Combine(streaming, AssetUpdater.VersionFile), UpdateSite.List(("Map/town.map", "1", Town)));
    }

    [Fact]
    public void The_first_start_unpacks_the_package_leaves_the_flag_and_a_second_start_unpacks_nothing()
    {
        using var site = new UpdateSite();
        using var keep = new TempDir();
        site.Announce("1");
        string data;
        using (var run = new UpdateRun(site, Package))
        {
            CSVersion.useZip = true;
            Assert.True(run.Run(), run.Message);
            Assert.Equal("1", File.ReadAllText(Path.Combine(run.Res, AssetUpdater.FirstSetupAllTag)));
            Assert.Equal("from 1", Encoding.UTF8.GetString(run.Local("shared.txt")));
            Assert.Equal("icon", Encoding.UTF8.GetString(run.Local("ui/icons/a.txt")));
            Assert.Equal(Utils.Decompress(Town), run.Local("Map/town.map"));
            Assert.Equal(UpdateSite.List(("Map/town.map", "1", Town)), run.Local(AssetUpdater.VersionFile));
            // A leftover part file would mean a write that never reached its final name.
            Assert.Empty(Directory.GetFiles(run.Res, "*" + Engine.Storage.AtomicFile.PartSuffix, SearchOption.AllDirectories));
            var counts = run.World.Texts.Where(t => t.Contains("loading page: 正在解压资源（仅首次游戏需要,不消耗流量）(", StringComparison.Ordinal)).ToList();
            // The total of 3 is the two archives plus the one map.
            Assert.EndsWith("loading page: 正在解压资源（仅首次游戏需要,不消耗流量）(0/3) [0]", counts[0]);
            Assert.Contains(counts, t => t.Contains("(3/3) [100]"));
            // Takes the number between the last "[" and the closing "]", so "(3/3) [100]" gives
            // 100. The values must never fall and must end at 100.
            var values = counts.Select(t => float.Parse(t[(t.LastIndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(values.Order(), values);
            Assert.Equal(100f, values[^1]);
            Assert.Empty(site.Requested());
            // The data is copied out while the first run still exists, since the second start
            // needs it after that run is disposed.
            data = keep.CreateDirectory("data");
            UpdateRun.Copy(run.World.DataDir, data);
        }

        using var again = new UpdateRun(site, Package, data);
        CSVersion.useZip = true;
        // A marker: a second unpack would put "from 1" back in its place.
        File.WriteAllText(Path.Combine(again.World.DataDir, "res", "shared.txt"), "kept");
        Assert.True(again.Run(), again.Message);
        Assert.DoesNotContain(again.World.Texts, t => t.Contains("首次登录", StringComparison.Ordinal));
        Assert.Equal("kept", Encoding.UTF8.GetString(again.Local("shared.txt")));
    }

    [Theory]
    [InlineData("data1.zip")]
    [InlineData("Map/town.map")]
    public void A_damaged_package_stops_the_unpack_with_a_message_and_leaves_no_flag(string damaged)
    {
        using var site = new UpdateSite();
        site.Announce("1");
        using var run = new UpdateRun(site, streaming =>
        {
            // The whole package is written first and one file then overwritten, so nothing else
            // can cause the failure.
            Package(streaming);
            // An archive cut inside its entry table, or a map whose bytes are not the ones its list names.
            File.WriteAllBytes(Path.Combine(streaming, damaged), [9, 0, 0, 0, (byte)'x']);
        });
        CSVersion.useZip = true;
        Assert.False(run.Run(maxFrames: 300));
        Assert.Equal(UpdateTexts.UnpackFailed, run.Message);
        Assert.False(File.Exists(Path.Combine(run.Res, AssetUpdater.FirstSetupAllTag)));

        // Once the package is whole again the dialog's retry finishes the first start.
        var alert = run.Context.AlertWindow;
        Assert.True(alert.IsShown);
        // Writes good files over the damaged one, so the retry started by the submit below finds a
        // whole package within the same run.
        Package(Path.Combine(run.World.PackageDir, "StreamingAssets"));
        alert.OnSubmitButClick();
        Assert.True(run.Run(maxFrames: 2000), run.Message);
        Assert.True(File.Exists(Path.Combine(run.Res, AssetUpdater.FirstSetupAllTag)));
    }

    [Fact]
    public void A_patch_waits_until_the_unpacked_files_and_their_flag_are_on_the_disk()
    {
        using var site = new UpdateSite();
        site.Announce("2", "2");
        site.Publish("2", ("Map/town.map", "1", Town), ("new.txt", "2", "patched"u8.ToArray()));
        using var run = new UpdateRun(site, Package);
        CSVersion.useZip = true;
        var tag = Path.Combine(run.Res, AssetUpdater.FirstSetupAllTag);
        using var release = new ManualResetEventSlim();
        // Exchange sets this to 0 and answers the old value, so only the first flush waits,
        // whichever thread calls it; later flushes go straight through.
        var first = 1;
        run.Context.UpdateOptions.FlushDisk = (dir, files) =>
        {
            // The unpack's flush is held, as a slow disk holds it, while the start goes on.
            if (Interlocked.Exchange(ref first, 0) == 1) release.Wait(TimeSpan.FromSeconds(30));
            Engine.Storage.DiskSync.FlushFileSystem(dir, files);
        };

        // The start is stepped by hand here because the test has to stop in the middle, with the
        // patch step created and the flush still held.
        run.World.World.LoadSceneNow("Start");
        var patience = TimeSpan.FromSeconds(30);
        for (var frames = 0; frames < 2000 && run.Context.patchProcessor is null; frames++)
        {
            // Real transfers finish before the next frame, so the frame limit does not run out
            // while waiting for them. Until an updater exists there is nothing to wait for, and
            // the null counts as success.
            Assert.True(run.Context.assetUpdater?.WaitForTransfers(patience) ?? true);
            run.World.Host.Step(TimeSpan.FromMilliseconds(10));
        }
        Assert.NotNull(run.Context.patchProcessor);
        // A hundred more frames give the patch every chance to go on too early. Still there must
        // be no flag and no request beyond the patch list.
        for (var frames = 0; frames < 100; frames++) run.World.Host.Step(TimeSpan.FromMilliseconds(10));
        Assert.False(File.Exists(tag));
        Assert.Equal(["patch_list.json"], site.Requested());

        release.Set();
        Assert.True(run.Continue(), run.Message);
        Assert.True(File.Exists(tag));
        Assert.Equal("patched", Encoding.UTF8.GetString(run.Local("new.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disk_that_cannot_keep_the_unpacked_files_leaves_no_flag_and_goes_no_further(bool patch)
    {
        using var site = new UpdateSite();
        if (patch)
        {
            site.Announce("2", "2");
            site.Publish("2", ("Map/town.map", "1", Town), ("new.txt", "2", "patched"u8.ToArray()));
        }
        else
        {
            site.Announce("1");
        }
        using var run = new UpdateRun(site, Package);
        CSVersion.useZip = true;
        // Every flush fails, so the files may have been written but are never confirmed, and the
        // flag must not vouch for them.
        run.Context.UpdateOptions.FlushDisk = (_, _) => throw new IOException("Input/output error");

        Assert.False(run.Run(maxFrames: 600));
        Assert.Equal(UpdateTexts.UnpackFailed, run.Message);
        Assert.Equal(UpdateTexts.UnpackFailed, run.Alert!.TipsText);
        Assert.False(File.Exists(Path.Combine(run.Res, AssetUpdater.FirstSetupAllTag)));
        // With a patch pending its list has been fetched by then, but none of its files.
        Assert.Equal(patch ? ["patch_list.json"] : [], site.Requested());
        Assert.False(run.Context.UpdateCompleted);
        Assert.Contains(run.World.Texts, t => t.Contains("Input/output error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false, new[] { "sub/_version.json" })]
    [InlineData(true, true, new[] { "sub/_version.json", "Map/town.map" })]
    [InlineData(false, false, new[] { "sub/_version.json", "Map/town.map" })]
    public void Only_lists_and_where_the_build_asks_for_them_maps_are_copied_one_by_one(bool loadAllRes, bool useZip, string[] copied)
    {
        // These switches are static and would carry over into other tests, so the old values are
        // put back even when an assertion fails.
        var keep = (CSVersion.loadAllRes, CSVersion.useZip);
        try
        {
            (CSVersion.loadAllRes, CSVersion.useZip) = (loadAllRes, useZip);
            using var dir = new TempDir();
            // The picture is never selected: only the nested list is copied in each case, and the
            // map joins it unless loadAllRes is set without useZip.
            dir.Write("list", UpdateSite.List(("ui/a.png", "1", [1]), ("sub/_version.json", "1", [2]), ("Map/town.map", "1", Town)));
            var processor = new DataUnpackProcessor(new VersionReader(false, dir["list"]), () => { }, 2, new GameContext());
            Assert.Equal(copied, processor.Selected.Select(a => a.Path));
            // The 2 is the archive count handed to the constructor, so the first case totals 2 + 1
            // = 3 and the others 2 + 2 = 4.
            Assert.Equal(2 + copied.Length, processor.TotalCount);
        }
        finally
        {
            (CSVersion.loadAllRes, CSVersion.useZip) = keep;
        }
    }
}
