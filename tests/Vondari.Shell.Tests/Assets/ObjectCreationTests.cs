/*
 * Checks the path from bundle files to usable objects: decoding into the shared pool, creating a
 * game object from a template, and releasing its bundles when the clone is destroyed. Requests go
 * through AssetManager and answer by callback, so each test steps AssetWorld frames until the
 * answer is in. A record must be current before a request, because it maps the logical path to the
 * bundles to load.
 */
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Engine.UI;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Assets;

public class ObjectCreationTests
{
    private const string Hero = "Prefabs/Unit/hero.prefab";

    private static int Count(string physicalPath) => AssetPool.GetAssetReferenceCountDict()[physicalPath];

    private static T Loaded<T>(AssetWorld w, string path) where T : class
    {
        // A null answer looks the same as no answer here, so a failed load ends as RunUntil's
        // timeout after 200 frames.
        object? main = null;
        AssetManager.GetObject(path, 0, o => main = o);
        w.RunUntil(() => main != null);
        return Assert.IsType<T>(main);
    }

    [Fact]
    public void The_pool_hands_out_decoded_textures_sprites_templates_and_text()
    {
        using var w = new AssetWorld();
        w.Bundle(w.Local, "ui.folder", ("pic", BundleObjectKind.Texture), ("icon", BundleObjectKind.Sprite), ("note", BundleObjectKind.TextAsset));
        w.Bundle(w.Local, "box.single", ("Box", BundleObjectKind.Template));
        AssetWorld.Record(("UI/pic.png", ["ui.folder"]), ("Box.prefab", ["box.single"]));

        // One request files the whole bundle in the pool, but its answer is the text asset, the
        // last object added, even though the path says pic.png. The others are fetched by key:
        // bundle path, type name, object name, as in ui.folder + Texture2D + pic.
        Loaded<TextAsset>(w, "UI/pic.png");
        var texture = Assert.IsType<Texture>(AssetManager.GetUIAssemblyObject("ui.folderTexture2Dpic"));
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        // Four bytes per pixel in the order red, green, blue, alpha: opaque red, then blue with
        // alpha 128.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], texture.Pixels.ToArray());
        var sprite = Assert.IsType<Sprite>(AssetManager.GetUIAssemblyObject("ui.folderSpriteicon"));
        Assert.Equal(new Rect(0, 0, 2, 1), sprite.Rect);
        Assert.Equal("note", ((TextAsset)AssetManager.GetUIAssemblyObject("ui.folderTextAssetnote")!).Text);

        var template = Loaded<ObjectTemplate>(w, "Box.prefab");
        Assert.Equal("Box", w.World.Instantiate(template).Name);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void A_bundle_with_a_damaged_picture_files_nothing_and_is_repaired_as_unreadable()
    {
        using var w = new AssetWorld();
        // Written by hand because AssetWorld.Bundle fills in a valid picture for a texture; the
        // file must then be listed as local here too.
        var writer = new BundleWriter();
        writer.Add("bad", BundleObjectKind.Texture, "not a picture"u8.ToArray());
        File.WriteAllBytes(Path.Combine(w.Local, "bad.single"), writer.ToArray());
        AssetManager.AddLocalFile("bad.single");
        AssetWorld.Record(("bad.png", ["bad.single"]));
        var answered = false;
        AssetManager.GetObject("bad.png", 0, o => answered = o is null);
        w.RunUntil(() => answered);
        Assert.Empty(AssetPool.GetObjectListByPhysicalPath("bad.single"));
    }

    [Fact]
    public void The_sample_hero_is_created_with_its_texture_reassembled_and_its_clone_releases_its_bundles()
    {
        using var w = new AssetWorld();
        // The pattern takes bundles with a $ in their names; shaders.folder has none, so it is
        // added separately.
        foreach (var file in Directory.GetFiles(Path.Combine(SamplePackage.Package, "StreamingAssets"), "*$*").Append(Path.Combine(SamplePackage.Package, "StreamingAssets", "shaders.folder")))
            File.Copy(file, Path.Combine(w.Streaming, Path.GetFileName(file)));
        File.Copy(Path.Combine(SamplePackage.Package, "StreamingAssets", AssetManager.ASSET_RECORD_NAME), Path.Combine(w.Streaming, AssetManager.ASSET_RECORD_NAME));
        var recordRead = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => recordRead = true);
        w.RunUntil(() => recordRead);
        AssetHooks.Install();

        GameObject? hero = null;
        AssetManager.GetGameObject(Hero, 5, o => hero = o);
        w.RunUntil(() => hero != null);
        var texture = hero!.Transform.Find("Mesh_Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Same(AssetManager.GetUIAssemblyObject("textures$unit.folderTexture2Dhero"), texture);
        Assert.Equal((32, 48), (texture.Width, texture.Height));
        Assert.Equal((1, 1), (Count("textures$unit.folder"), Count("prefabs$unit$hero.prefab.single")));

        Loaded<Texture>(w, "Textures/UI/button_pressed.png");
        var image = w.World.CreateObject("Button").AddComponent<Image>();
        // The sprite key names button, although button_pressed was requested: both are in
        // textures$ui.folder, which that request loaded. A texture key still yields a sprite over
        // that texture.
        image.SpriteKey = "textures$ui.folderTexture2Dbutton";
        Assert.Equal(96, image.Sprite!.Texture.Width);

        w.World.Destroy(hero);
        // The counts are read after a frame, which gives the destruction and the release of its
        // bundles time to happen.
        w.Frame();
        Assert.Equal((0, 0), (Count("textures$unit.folder"), Count("prefabs$unit$hero.prefab.single")));
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// A group is a slot, a count and that many property and key pairs. In the first row slot 0
    /// takes t1 and t2, and the x and y between its pairs change nothing; in the second a new group
    /// starts after t1 and puts t2 in slot 1. The third names a component the object lacks, so
    /// nothing is set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "MeshRenderer", "0", "2", "_MainTex", "t1", "x", "y", "_Mask", "t2" }, "t1,t2,-,-")]
    [InlineData(new[] { "MeshRenderer", "0", "1", "_MainTex", "t1", "1", "1", "_MainTex", "t2" }, "t1,-,t2,-")]
    [InlineData(new[] { "SpriteRenderer", "0", "1", "_MainTex", "t1" }, "-,-,-,-")]
    public void Renderer_material_textures_go_to_the_slots_the_groups_name(string[] tokens, string expected)
    {
        using var w = new AssetWorld();
        // Filling the pool directly needs no bundle file, request or frame.
        AssetPool.ParseBundle("t.folder", 0, [Texture.Solid("t1", 1, 1, Color.White), Texture.Solid("t2", 1, 1, Color.White)]);
        var renderer = w.World.CreateObject("Unit").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material(Shader.Find("Vondari/UnlitTextureClient")!), new Material(Shader.Find("Vondari/UnlitTextureClient")!)];
        ComponentAssembler.Parse(renderer.GameObject, [new AssetEntry
        {
            // Short names in the rows are expanded to pool keys, so t1 becomes
            // t.folderTexture2Dt1, while the other tokens pass unchanged.
            asset = ComponentAssembler.RENDERER_MATERIAL_TEXTURE,
            tokens = tokens.Select(t => t.StartsWith('t') && t.Length == 2 ? "t.folderTexture2D" + t : t).ToArray(),
        }]);
        var m = renderer.SharedMaterials;
        string Name(Material? x, string p) => x?.GetTexture(p)?.Name ?? "-";
        Assert.Equal(expected, string.Join(",", Name(m[0], "_MainTex"), Name(m[0], "_Mask"), Name(m[1], "_MainTex"), Name(m[1], "_Mask")));
    }
}
