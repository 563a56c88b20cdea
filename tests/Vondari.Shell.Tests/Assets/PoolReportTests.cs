/*
 * Checks the pool report that AssetManager builds about loaded bundles: reference counts, holders,
 * sizes and the time spent at zero. The first test takes four snapshots while one world loads,
 * clones, destroys and sweeps assets, so its steps and frame times depend on each other. The
 * second writes the report to disk and compares it with the logged copy. The last feeds in names
 * that must be refused. Each test builds its own AssetWorld and disposes it at the end.
 */
using System.Text.Json;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class PoolReportTests
{
    private const string Hero = "Unit/Hero.prefab";
    private const string Logo = "UI/Logo.png";

    /// <summary>
    /// Assert.Single fails on no match as well as on two, so a lookup also proves that the path
    /// occurs once in the report.
    /// </summary>
    private static PoolReportBundle Bundle(PoolReport report, string physicalPath) =>
        Assert.Single(report.Bundles, b => b.PhysicalPath == physicalPath);

    [Fact]
    public void After_load_clone_destroy_and_sweep_every_count_is_zero_held_bundles_go_after_their_hold_time_and_permanent_ones_stay()
    {
        using var w = new AssetWorld();
        // Two objects go into this bundle, which is why its size is expected below as 2 *
        // Png.Length.
        w.Bundle(w.Local, "textures$hero.folder", ("skin", BundleObjectKind.Texture), ("skin_s", BundleObjectKind.Sprite));
        w.Bundle(w.Local, "unit$hero.prefab.single", ("Hero", BundleObjectKind.Template));
        w.Bundle(w.Local, "ui$logo.single", ("logo", BundleObjectKind.Texture));
        AssetWorld.Record((Hero, ["textures$hero.folder", "unit$hero.prefab.single"]), (Logo, ["ui$logo.single"]));
        // Marked before the load. The logo bundle then reports Permanent, shows no SecondsLeft and
        // survives the sweep.
        AssetManager.DontDestroy([Logo]);

        GameObject? clone = null;
        object? logo = null;
        AssetManager.GetGameObject(Hero, 10, o => clone = o);
        AssetManager.GetObject(Logo, 10, o => logo = o);
        w.RunUntil(() => clone != null && logo != null);
        var copy = w.World.Instantiate(clone!);
        // OnClone is called by hand on the instantiated copy. With it the skin bundle has two
        // holders, the loaded object and its copy, and a count of 2.
        copy.GetComponent<AssetAutoReleaser>()!.OnClone();

        var held = AssetManager.GetPoolReport();
        var skin = Bundle(held, "textures$hero.folder");
        Assert.Equal(2, skin.ReferenceCount);
        Assert.Null(skin.SecondsAtZero);
        Assert.Equal(2 * AssetWorld.Png.Length, skin.Bytes);
        Assert.Equal(["Hero(Clone)", "Hero(Clone)(Clone)"], skin.Holders.Select(h => h.Object).Order());
        Assert.All(skin.Holders, h => Assert.Equal((nameof(AssetAutoReleaser), Hero), (h.Releaser, h.Path)));
        Assert.True(Bundle(held, "ui$logo.single").Permanent);
        Assert.Empty(Bundle(held, "ui$logo.single").Holders);

        w.World.Destroy(clone!);
        w.World.Destroy(copy);
        // Both objects are destroyed before this frame, and the report after it still gives the
        // hero bundle its full 10 seconds. The 4 seconds of this frame therefore don't count
        // against the hold time.
        w.Frame(TimeSpan.FromSeconds(4));
        var released = AssetManager.GetPoolReport();
        Assert.Equal(3, released.Bundles.Count);
        Assert.All(released.Bundles, b => Assert.Equal(0, b.ReferenceCount));
        Assert.All(released.Bundles, b => Assert.Empty(b.Holders));
        Assert.Equal(10, Bundle(released, "unit$hero.prefab.single").SecondsLeft!.Value, 3);
        Assert.Null(Bundle(released, "ui$logo.single").SecondsLeft);

        w.Frame(TimeSpan.FromSeconds(6));
        var early = AssetManager.GetPoolReport();
        // Measured from the end of the previous frame: 6 seconds at zero, 4 short of the hold
        // time, so the bundle is still listed.
        Assert.Equal(6, Bundle(early, "unit$hero.prefab.single").SecondsAtZero!.Value, 3);
        // Brings the hero bundles to 6 + 4.1 = 10.1 seconds at zero, just past the 10 they are
        // held.
        w.Frame(TimeSpan.FromSeconds(4.1));
        // Gives the sweep further frames to finish. They add no time that shows, since the logo
        // bundle below stands at 14.1.
        w.Frames(11);
        var swept = AssetManager.GetPoolReport();
        var kept = Assert.Single(swept.Bundles);
        Assert.Equal(("ui$logo.single", true, 0), (kept.PhysicalPath, kept.Permanent, kept.ReferenceCount));
        // The logo bundle was at zero before the first long frame, so all three count: 4 + 6 + 4.1
        // = 14.1.
        Assert.Equal(14.1, kept.SecondsAtZero!.Value, 3);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void The_written_report_is_json_under_the_data_directory_and_the_log_gets_the_same()
    {
        using var w = new AssetWorld();
        AssetPool.ParseBundle("a.single", 5, [new BundleObject("a", BundleObjectKind.TextAsset, [1, 2, 3])], 3);
        // The component is added without any load. The bundle's count stays at zero, so
        // secondsAtZero is a number, yet the bundle lists this holder, matched through its path
        // "A" and the record below.
        w.World.CreateObject("Icon").AddComponent<IconAutoReleaser>().path = "A";
        AssetWorld.Record(("A", ["a.single"]));

        var written = AssetManager.WritePoolReport("reports/pool.json");
        Assert.Equal(Path.GetFullPath(Path.Combine(w.World.Paths.PersistentDataPath, "reports/pool.json")), written);
        // The name with ".part" must be gone once the call returns, leaving just the finished
        // file.
        Assert.False(File.Exists(written + ".part"));
        using var doc = JsonDocument.Parse(File.ReadAllText(written));
        var bundle = Assert.Single(doc.RootElement.GetProperty("bundles").EnumerateArray());
        Assert.Equal("a.single", bundle.GetProperty("physicalPath").GetString());
        Assert.Equal(3, bundle.GetProperty("bytes").GetInt64());
        Assert.False(bundle.GetProperty("permanent").GetBoolean());
        Assert.Equal(JsonValueKind.Number, bundle.GetProperty("secondsAtZero").ValueKind);
        var holder = Assert.Single(bundle.GetProperty("holders").EnumerateArray());
        Assert.Equal(("Icon", "IconAutoReleaser"), (holder.GetProperty("object").GetString(), holder.GetProperty("releaser").GetString()));

        AssetManager.LogPoolReport();
        var line = Assert.Single(w.Texts(), t => t.StartsWith("Asset pool: 1 bundles, 3 bytes\n"));
        // The log entry is a summary line followed by the JSON. No frame runs between the two
        // calls, so the times in both texts agree.
        Assert.Equal(File.ReadAllText(written), line[(line.IndexOf('\n') + 1)..]);
        Assert.Throws<ArgumentException>(() => AssetManager.WritePoolReport(" "));
    }

    /// <summary>
    /// The names cover a climb out at the start, a climb hidden behind a subfolder, a rooted path,
    /// backslashes, which Unix treats as ordinary name characters, and an embedded NUL.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("reports/../../outside.json")]
    [InlineData("/tmp/vondari-pool-report.json")]
    [InlineData("reports\\..\\..\\outside.json")]
    [InlineData("pool\0.json")]
    public void A_report_name_that_leaves_the_data_directory_is_refused_and_nothing_is_written(string name)
    {
        using var w = new AssetWorld();
        var data = w.World.Paths.PersistentDataPath;
        var parent = Path.GetDirectoryName(Path.GetFullPath(data))!;
        // Snapshot of the files directly in the parent folder, where a single "../" would land. It
        // is compared after the refused call.
        var before = Directory.GetFiles(parent, "*", SearchOption.TopDirectoryOnly);

        Assert.Throws<ArgumentException>(() => AssetManager.WritePoolReport(name));

        Assert.Equal(before, Directory.GetFiles(parent, "*", SearchOption.TopDirectoryOnly));
        Assert.False(File.Exists("/tmp/vondari-pool-report.json"));
        Assert.False(File.Exists(Path.Combine(parent, "outside.json")));
    }
}
