/*
 * Covers the path from a logical asset name, through the asset record, to loaded bundles, clones
 * and their reference counts. HeroWorld provides a template that depends on a texture bundle; the
 * tests request it, run frames until the callback fires, and read the counts from the static pool.
 * Others cover lookups inside a loaded bundle and the reading of the record itself. Unless the
 * record lacks the path, an answer needs at least one frame after the request.
 */
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class AssetManagerTests
{
    private const string Hero = "Unit/Hero.prefab";

    /// <summary>
    /// The record lists the dependency first and the bundle with the template last; a request for
    /// Hero needs both.
    /// </summary>
    private static AssetWorld HeroWorld()
    {
        var w = new AssetWorld();
        w.Bundle(w.Local, "textures$hero.folder", ("skin", BundleObjectKind.Texture), ("skin_s", BundleObjectKind.Sprite));
        w.Bundle(w.Local, "unit$hero.prefab.single", ("Hero", BundleObjectKind.Template));
        AssetWorld.Record((Hero, ["textures$hero.folder", "unit$hero.prefab.single"]));
        return w;
    }

    private static int Count(string physicalPath) => AssetPool.GetAssetReferenceCountDict()[physicalPath];

    [Fact]
    public void Clones_hold_one_reference_per_bundle_until_destroyed_and_then_their_bundles_go_after_the_hold_time()
    {
        using var w = HeroWorld();
        var clones = new List<GameObject?>();
        // Both requests are made before anything has loaded, and each gets its own clone and its
        // own reference, hence 2 for each bundle.
        AssetManager.GetGameObject(Hero, 10, clones.Add);
        AssetManager.GetGameObject(Hero, 10, clones.Add);
        w.RunUntil(() => clones.Count == 2);
        Assert.All(clones, c => Assert.Equal("Hero(Clone)", c!.Name));
        Assert.Equal((2, 2), (Count("textures$hero.folder"), Count("unit$hero.prefab.single")));

        var copy = w.World.Instantiate(clones[0]!);
        // A copy made directly through the world is counted by calling OnClone, which takes the
        // template bundle from 2 to 3. The copy then releases its own reference when destroyed, so
        // three destroyed objects bring the count to exactly 0.
        copy.GetComponent<AssetAutoReleaser>()!.OnClone();
        Assert.Equal(3, Count("unit$hero.prefab.single"));
        foreach (var o in clones.Append(copy)) w.World.Destroy(o!);
        w.Frame();
        Assert.Equal((0, 0), (Count("textures$hero.folder"), Count("unit$hero.prefab.single")));
        Assert.Equal(2, AssetPool.GetZeroReferenceAssetSet().Count);

        // 10.1 seconds just passes the hold time of 10; the further frames let the sweep remove
        // both bundles.
        w.Frame(TimeSpan.FromSeconds(10.1));
        w.Frames(11);
        Assert.Empty(AssetPool.GetAssetDict());
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void A_request_for_loaded_bundles_is_answered_on_the_next_poll_not_inside_the_call()
    {
        using var w = HeroWorld();
        object? main = null;
        AssetManager.GetObject(Hero, 0, o => main = o);
        w.RunUntil(() => main != null);

        var calls = 0;
        AssetManager.GetObject(Hero, 0, _ => calls++);
        // Still 0 although the bundles are loaded, so a caller can finish its own set-up before
        // the callback runs.
        Assert.Equal(0, calls);
        w.Frame();
        Assert.Equal(1, calls);
        // GetObject leaves no reference behind, unlike GetGameObject, whose clones each hold one.
        Assert.Equal(0, Count("unit$hero.prefab.single"));
    }

    [Fact]
    public void A_path_the_record_does_not_hold_is_answered_with_null_at_once_and_takes_no_reference()
    {
        using var w = HeroWorld();
        var answered = false;
        AssetManager.GetGameObject("Unit/Nobody.prefab", 0, o => answered = o is null);
        // No frame has run, so the callback was called inside the request itself.
        Assert.True(answered);
        Assert.Empty(AssetPool.GetAssetDict());
        Assert.False(AssetManager.HasAsset("Unit/Nobody.prefab"));
    }

    [Fact]
    public void Lookups_by_name_and_by_exact_type_read_the_paths_own_bundle_in_key_order()
    {
        using var w = new AssetWorld();
        // Two sprites surround one texture, so a lookup by type and a lookup by position give
        // different results.
        w.Bundle(w.Local, "ui.folder", ("a", BundleObjectKind.Sprite), ("b", BundleObjectKind.Texture), ("c", BundleObjectKind.Sprite));
        AssetWorld.Record(("UI/a.png", ["ui.folder"]));
        string? loaded = null;
        AssetManager.GetAsset("UI/a.png", 0, p => loaded = p);
        w.RunUntil(() => loaded != null);

        Assert.Equal(["a", "b", "c"], AssetManager.GetSubObjectNames("UI/a.png"));
        Assert.Equal("b", ((Texture)AssetManager.GetSubObject("UI/a.png", "b")!).Name);
        // An empty name finds nothing when no type is given; with a type it selects the first
        // object of that type, here "b".
        Assert.Null(AssetManager.GetSubObject("UI/a.png", ""));
        Assert.Equal("b", ((Texture)AssetManager.GetSubObject(BundleObjectKind.Texture, "UI/a.png", "")!).Name);
        Assert.Equal("c", ((Sprite)AssetManager.GetSubObject(BundleObjectKind.Sprite, "UI/a.png", "c")!).Name);
        Assert.Equal("a", ((Sprite)AssetManager.GetSubObject(typeof(Sprite), "UI/a.png", null!)!).Name);
        // Types are matched exactly, not by inheritance, so object does not match a sprite or a
        // texture.
        Assert.Null(AssetManager.GetSubObject(typeof(object), "UI/a.png", null!));
        Assert.Empty(AssetManager.GetObjectListByLogicPath("UI/none.png"));
    }

    [Fact]
    public void The_asset_record_bundle_is_read_from_the_package_and_then_the_callback_runs()
    {
        using var w = new AssetWorld();
        var record = new AssetRecordScriptableObject
        {
            dependencyEntries = [new AssetDependencyEntry { path = "A", physicalPaths = ["a.single"] }],
        };
        // The record travels as JSON in a data object named "_resources", inside an ordinary
        // bundle placed in the package directory.
        var writer = new BundleWriter();
        writer.Add("_resources", BundleObjectKind.Data, record.ToJson());
        File.WriteAllBytes(Path.Combine(w.Streaming, AssetManager.ASSET_RECORD_NAME), writer.ToArray());

        var done = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => done = true);
        w.RunUntil(() => done);
        Assert.Equal(["a.single"], AssetManager.GetDependentPhysicalPaths("A"));
    }

    [Fact]
    public void A_record_bundle_that_cannot_be_read_is_logged_and_never_calls_back()
    {
        using var w = new AssetWorld();
        // Registered as local without a file behind it, so the read has to fail.
        AssetManager.AddLocalFile(AssetManager.ASSET_RECORD_NAME);
        var done = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => done = true);
        // An absent callback can only be checked over a bounded time, here five frames. Code that
        // waits for the record gets no failure signal except the log line.
        w.Frames(5);
        Assert.False(done);
        Assert.Contains(w.Errors(), e => e.StartsWith("[ERROR]加载资源记录文件出错： ", StringComparison.Ordinal) && e.EndsWith("[/ERROR]"));
    }
}
