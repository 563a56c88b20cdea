using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Animations;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Hosting;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Testing;
using Color = Vondari.Engine.Rendering.Color;

namespace Vondari.Desktop.Tests;

/// <summary>
/// The sample game's walk cycle and click effect in a window, read from their content files: a
/// unit (an orange card four times the sample's size, its walk clip playing) centred at (440, 360)
/// and the click effect at (840, 360) of a 1280 × 720 window, on a dark background. The clock
/// moves 1/30 s per frame, so a frame number is a moment of the animation.
/// </summary>
internal static class AssemblyScene
{
    public static readonly Color Background = new(0.05f, 0.05f, 0.1f);

    private static string ContentFile(string path) => Path.Combine(Repository.Root, "content", "assets", path);

    public static void Build(World world, ManualClock clock)
    {
        world.CreateObject("Clock").AddComponent<FrameClock>().Clock = clock;
        var cam = world.CreateObject("MainCamera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Background;

        var unit = world.CreateObject("Hero");
        unit.Transform.LocalPosition = new Vector3(-2, 0, 0);
        unit.Transform.LocalScale = new Vector3(4, 4, 1);
        var body = world.CreateObject("Mesh_Body");
        body.Transform.SetParent(unit.Transform, worldPositionStays: false);
        body.AddComponent<MeshFilter>().Mesh = Mesh.Quad(0.32f, 0.48f);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vondari/UnlitTextureClient")!)
        {
            MainTexture = Texture.Solid("skin", 8, 8, new Color(1, 0.6f, 0.2f)),
        };
        var walk = (AnimationClip)new BundleObject("walk", BundleObjectKind.AnimationClip, File.ReadAllBytes(ContentFile("Animations/Unit/walk.anim.json"))).Decode();
        unit.AddComponent<Animation>().Clip = walk;

        // The effect's own template, with its bridge standing in for the asset system's.
        world.ComponentTypes.Register("AssetBridge", () => new Inert());
        var template = ObjectTemplate.Parse("click", File.ReadAllBytes(ContentFile("Prefabs/Effect/click.prefab.json")));
        var effect = world.Instantiate(template);
        effect.Transform.LocalPosition = new Vector3(2, 0, 0);
        effect.Transform.LocalScale = new Vector3(2, 2, 1);
        var renderer = effect.GetComponent<ParticleSystemRenderer>()!;
        renderer.Mesh = (Mesh)new BundleObject("spark", BundleObjectKind.Mesh, File.ReadAllBytes(ContentFile("Meshes/Effect/spark.mesh.json"))).Decode();
        renderer.SharedMaterial = new Material(Shader.Find("Vondari/ParticlesAdditive_UI")!);
    }

    /// <summary>Moves the world's clock on by one thirtieth of a second each frame.</summary>
    private sealed class FrameClock : Behaviour
    {
        public ManualClock? Clock;

        protected override void Update() => Clock!.Advance(TimeSpan.FromSeconds(1.0 / 30));
    }

    private sealed class Inert : Component;
}
