/*
 * Starts the whole shell in a test world and checks that asset loading then works through the
 * hooks start-up installed. Objects are requested by logical path, and Loaded steps the host until
 * the callback has delivered them. The tests then look at the engine side: components and
 * materials on created objects, textures reported as unloaded, and a UI image that resolves its
 * sprite late.
 */
using Vondari.Engine.Animations;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Vondari.Shell.Assets;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Assets;

/// <summary>The running client's asset hooks, as start-up leaves them, on the sample game's content.</summary>
public class AssemblyStartupTests
{
    /// <summary>
    /// A null answer looks the same as no answer here, so a failed load ends in the assertion of
    /// Loaded.
    /// </summary>
    private static GameObject Created(ShellWorld w, string path)
    {
        GameObject? made = null;
        AssetManager.GetGameObject(path, 5, o => made = o);
        Loaded(w, () => made != null);
        return made!;
    }

    /// <summary>Steps frames, each after the loaders' background reads have finished, until <paramref name="done"/>.</summary>
    private static void Loaded(ShellWorld w, Func<bool> done)
    {
        // At most 200 steps of 10 ms, which is two seconds of host time; the real waiting happens
        // in the loop below.
        for (var i = 0; i < 200 && !done(); i++)
        {
            // Waiting for the reads before stepping keeps a slow disk from using up the limited
            // number of frames.
            foreach (var op in AssetManager.Loader.PendingOperations.ToArray())
                Assert.True(SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(30)), "a background load never finished");
            w.Host.Step(TimeSpan.FromMilliseconds(10));
        }
        Assert.True(done(), "the bundles never arrived");
    }

    [Fact]
    public void After_start_up_the_hero_is_a_walking_mesh_with_a_material_built_from_its_record()
    {
        using var w = new ShellWorld();
        // The hooks are static and may be left over from another test. Clearing them first means
        // the non-null checks below can only pass if start-up set them.
        AssetPool.MaterialCreator = null;
        AssetPool.ObjectUnloader = null;
        Assert.True(w.Start(w.ReachedMain));
        Assert.NotNull(AssetPool.MaterialCreator);
        Assert.NotNull(AssetPool.ObjectUnloader);

        var hero = Created(w, "Prefabs/Unit/hero.prefab");
        var body = hero.Transform.Find("Mesh_Body")!;
        var material = body.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(material, AssetManager.GetAssemblyObject("materials$unit$hero_body.mat.single"));
        Assert.Equal(("hero_body", "UnlitTexture", "hero"), (material.Name, material.Shader.Name, material.MainTexture!.Name));
        Assert.Equal("walk", hero.GetComponent<Animation>()!.Playing!.Name);

        // Six samples 50 ms apart cover 300 ms of the clip; three distinct heights show that the
        // body really moves, not just that a clip is marked as playing.
        var heights = new HashSet<float>();
        for (var i = 0; i < 6; i++)
        {
            w.Host.Step(TimeSpan.FromMilliseconds(50));
            heights.Add(body.LocalPosition.Y);
        }
        Assert.True(heights.Count >= 3, $"the body stayed at {string.Join(", ", heights)}");

        var npc = Created(w, "Prefabs/Unit/npc.prefab");
        w.Host.Step(TimeSpan.FromMilliseconds(10));
        Assert.Equal("Idle", npc.GetComponent<Animator>()!.CurrentState);
        Assert.True(npc.GetComponent<Animator>()!.Play("Walk"));
        // No content server answers in this world, so only the background sub-package fetch may fail.
        Assert.DoesNotContain(w.Lines, l => l.Kind == Engine.Logging.LogKind.Error && l.Text.Contains("[ERROR]")
            && !l.Text.Contains("下载Subpackage文件失败"));
    }

    [Fact]
    public void After_start_up_deleting_a_one_picture_bundle_unloads_its_texture_from_the_engine()
    {
        using var w = new ShellWorld();
        Assert.True(w.Start(w.ReachedMain));
        var unloaded = new List<object>();
        // Subscribed after start-up, so unloads during start-up stay out of the list.
        w.World.AssetUnloaded += unloaded.Add;
        object? town = null;
        AssetManager.GetObject("Textures/Map/town.png", 0, o => town = o);
        Loaded(w, () => town != null);
        AssetManager.UnloadUnusedAssets(false);
        Assert.Contains(town!, unloaded);
        Assert.DoesNotContain(unloaded, o => o is Material or GameObject);
    }

    [Fact]
    public void A_UI_image_with_a_missing_key_logs_it_once_and_finds_it_once_its_bundle_arrives()
    {
        using var w = new ShellWorld();
        Assert.True(w.Start(w.ReachedMain));
        var canvas = w.World.Find("CanvasContainer")!;
        var o = w.World.CreateObject("Icon");
        o.Transform.SetParent(canvas.Transform);
        var image = o.AddComponent<Image>();
        // The key joins bundle name, type name and object name: "textures$ui.folder", "Texture2D",
        // "button".
        image.SpriteKey = "textures$ui.folderTexture2Dbutton";
        // Five frames pass with the key missing, yet the assertion below allows one log line in
        // total.
        w.Host.StepFrames(5, TimeSpan.FromMilliseconds(20));
        Assert.Null(image.Sprite);
        Assert.Single(w.Texts, t => t == "[ERROR]Object not found: textures$ui.folderTexture2Dbutton[/ERROR]");

        object? button = null;
        AssetManager.GetObject("Textures/UI/button.png", 0, x => button = x);
        Loaded(w, () => button != null);
        // SpriteKey is not assigned again, so the image itself must have picked up the sprite
        // after the load.
        Assert.Equal("button", image.Sprite!.Texture.Name);
        Assert.Single(w.Texts, t => t == "[ERROR]Object not found: textures$ui.folderTexture2Dbutton[/ERROR]");
    }
}
