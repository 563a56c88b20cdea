/*
 * Tests the static pool that holds loaded bundle objects, their keys, reference counts and hold
 * times. Most tests skip the loader and feed ParseBundle directly, then change counts through
 * AssetManager and advance the world's clock to see which bundles are swept. A world is created
 * first in each test even where it looks idle, since it supplies the clock and the captured log
 * lines.
 */
using Vondari.Engine.Bundles;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class AssetPoolTests
{
    /// <summary>
    /// One byte of content is enough, because these tests only use an object's name, kind and
    /// identity.
    /// </summary>
    private static BundleObject Obj(string name, BundleObjectKind kind) => new(name, kind, [1]);

    [Fact]
    public void One_object_is_keyed_by_the_bundle_and_several_by_bundle_type_and_name()
    {
        using var w = new AssetWorld();
        AssetPool.ParseBundle("ui$a.single", 0, [Obj("a", BundleObjectKind.Texture)]);
        // The two textures share type and name and so collide on "ui.folderTexture2Da"; the key is
        // listed once and the collision is logged.
        AssetPool.ParseBundle("ui.folder", 0, [Obj("a", BundleObjectKind.Sprite), Obj("a", BundleObjectKind.Texture), Obj("a", BundleObjectKind.Texture)]);

        Assert.Equal(["ui$a.single"], AssetPool.GetAssetDict()["ui$a.single"]);
        Assert.Equal(["ui.folderSpritea", "ui.folderTexture2Da"], AssetPool.GetAssetDict()["ui.folder"]);
        Assert.Contains("ParseBundle Object Key already exists: ui.folder ui.folderTexture2Da", w.Texts());
        // The texture is the main object although the sprite was added before it.
        Assert.Equal(BundleObjectKind.Texture, ((BundleObject)AssetPool.GetMainObject(["ui.folder"])!).Kind);
    }

    [Fact]
    public void A_bundle_goes_only_after_its_hold_time_at_zero_references_and_a_permanent_one_never()
    {
        using var w = new AssetWorld();
        AssetWorld.Record(("A", ["dep.folder", "a.single"]), ("P", ["p.single"]));
        AssetPool.ParseBundle("dep.folder", 0, [Obj("d", BundleObjectKind.Texture)]);
        AssetPool.ParseBundle("a.single", 5, [Obj("a", BundleObjectKind.Texture)]);
        AssetPool.ParseBundle("p.single", 1, [Obj("p", BundleObjectKind.Texture)]);
        AssetManager.DontDestroy(["P"]);

        AssetManager.IncreaseReferenceCount("A");
        // A reference on the logical path counts for each bundle it depends on, so dep.folder is
        // held along with a.single, and only p.single remains at zero.
        Assert.Equal(1, AssetPool.GetAssetReferenceCountDict()["dep.folder"]);
        Assert.Equal(["p.single"], AssetPool.GetZeroReferenceAssetSet());
        // These 100 seconds pass while the bundles are held. That a.single survives the next 4.9
        // shows the hold time runs from the release, not from the load.
        w.Frame(TimeSpan.FromSeconds(100));
        AssetManager.DecreaseReferenceCount("A");
        // One release more than was taken brings the count to -1, and the bundle is still swept
        // once its time is over.
        AssetManager.DecreaseReferenceCount("A");
        Assert.Equal(-1, AssetPool.GetAssetReferenceCountDict()["a.single"]);

        w.Frames(11);
        w.Frame(TimeSpan.FromSeconds(4.9));
        w.Frames(11);
        Assert.True(AssetPool.HasAsset("a.single"));
        // 4.9 and 0.2 make 5.1 seconds, just past the hold time of 5 for a.single but far short of
        // the 30 that dep.folder gets.
        w.Frame(TimeSpan.FromSeconds(0.2));
        w.Frames(11);
        Assert.False(AssetPool.HasAsset("a.single"));
        Assert.True(AssetPool.HasAsset("dep.folder"), "a hold time of 0 counts as 30 seconds");
        w.Frame(TimeSpan.FromSeconds(30));
        w.Frames(11);
        Assert.False(AssetPool.HasAsset("dep.folder"));

        // This sweep ignores hold times, which leaves DontDestroy as the reason p.single is kept.
        AssetManager.UnloadUnusedAssets(false);
        Assert.True(AssetPool.HasAsset("p.single"));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void A_reference_taken_after_one_too_many_releases_leaves_the_bundle_unswept()
    {
        using var w = new AssetWorld();
        AssetPool.ParseBundle("a.single", 1, [Obj("a", BundleObjectKind.Texture)]);
        // The count goes from 0 to -1 here and back to 0 with the next call. The bundle then
        // survives even a forced sweep, so a count of zero alone does not make it eligible.
        AssetManager.ReleaseByPhysicalPath("a.single");
        AssetPool.IncreaseReferenceCountByPhysicalPath("a.single");
        Assert.Equal(0, AssetPool.GetAssetReferenceCountDict()["a.single"]);
        AssetManager.UnloadUnusedAssets(true);
        Assert.True(AssetPool.HasAsset("a.single"));
    }

    [Fact]
    public void A_forced_sweep_frees_every_unheld_bundle_and_unloads_only_single_objects_that_are_not_templates_or_materials()
    {
        using var w = new AssetWorld();
        var unloaded = new List<object>();
        AssetPool.ObjectUnloader = unloaded.Add;
        var texture = Obj("t", BundleObjectKind.Texture);
        // The hold times of 300 seconds show that the sweep does not wait, as no time passes
        // before it.
        AssetPool.ParseBundle("t.single", 300, [texture]);
        AssetPool.ParseBundle("g.single", 300, [Obj("g", BundleObjectKind.Template)]);
        AssetPool.ParseBundle("m.single", 300, [Obj("m", BundleObjectKind.Material)]);
        // Two objects in one bundle: the pool drops the bundle, but neither object is passed to
        // the unloader.
        AssetPool.ParseBundle("f.folder", 300, [Obj("x", BundleObjectKind.Texture), Obj("y", BundleObjectKind.Texture)]);

        AssetManager.UnloadUnusedAssets(false);
        Assert.Empty(AssetPool.GetAssetDict());
        Assert.Empty(AssetPool.GetZeroReferenceAssetSet());
        Assert.Equal([texture], unloaded);
    }

    [Fact]
    public void A_material_record_becomes_one_material_on_first_lookup()
    {
        using var w = new AssetWorld();
        var built = 0;
        // The counter rises with each build, so a second conversion of the same record would show.
        AssetPool.MaterialCreator = record => new { Material = ((BundleObject)record).Name, Build = ++built };
        AssetPool.ParseBundle("m.single", 0, [Obj("m", BundleObjectKind.MaterialRecord)]);

        var first = AssetManager.GetUIAssemblyObject("m.single");
        Assert.Same(first, AssetManager.GetAssemblyObject("m.single"));
        // The built material has replaced the record in the pool, which is why the second lookup,
        // through the other method, returns the same instance.
        Assert.Equal([first!], AssetPool.GetObjectListByPhysicalPath("m.single"));
        Assert.Equal(1, built);
        Assert.Null(AssetManager.GetUIAssemblyObject("nothing"));
        Assert.Contains("[ERROR]Object not found: nothing[/ERROR]", w.Errors());
    }
}
