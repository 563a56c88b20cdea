/*
 * Fills a world the caller owns with a fixed scene whose load is set by three counts. Build adds
 * the camera and map first, then the units, then the effects, and returns nothing: the objects are
 * reached through the world. Meshes, materials and the clip are made once and shared, so higher
 * counts add objects rather than assets. The clip and the spark mesh are read from the
 * repository's content folder, even when a count is zero.
 */
using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Animations;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;
using Vondari.Testing;
using Color = Vondari.Engine.Rendering.Color;

namespace Vondari.Benchmarks;

/// <summary>
/// The sample town as the game draws it: the map picture, units that are textured mesh bodies
/// playing the sample walk clip, and click effects whose particles are the sample spark mesh.
/// </summary>
public static class TownScene
{
    private static string ContentFile(string path) => Path.Combine(Repository.Root, "content", "assets", path);

    public static void Build(World world, int units, int effects, int particlesPerEffect)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.6f;

        var map = world.CreateObject("Map");
        map.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(Texture.Solid("town", 1280, 720, new Color(0.3f, 0.5f, 0.3f)));

        var walk = (AnimationClip)new BundleObject("walk", BundleObjectKind.AnimationClip, File.ReadAllBytes(ContentFile("Animations/Unit/walk.anim.json"))).Decode();
        var body = Mesh.Quad(0.32f, 0.48f);
        var skins = new[] { new Color(1, 0.6f, 0.2f), new Color(0.4f, 0.6f, 1) }
            .Select(c => new Material(Shader.Find("Vondari/UnlitTextureClient")!) { MainTexture = Texture.Solid("skin", 32, 48, c) }).ToArray();
        for (var i = 0; i < units; i++)
        {
            var unit = world.CreateObject("unit" + i);
            // Rows of 20, 0.6 apart; the integer division picks the row. Unit 45 is column 5 of
            // row 2, at x = -6 + 3 = -3 and y = -3 + 1.2 = -1.8.
            unit.Transform.LocalPosition = new Vector3(-6 + i % 20 * 0.6f, -3 + i / 20 * 0.6f, 0);
            var part = world.CreateObject("Mesh_Body");
            // Keeps the body's local position, so it sits on its unit; keeping the world position
            // would leave it behind at the place where it was created.
            part.Transform.SetParent(unit.Transform, worldPositionStays: false);
            part.AddComponent<MeshFilter>().Mesh = body;
            var r = part.AddComponent<MeshRenderer>();
            r.SharedMaterial = skins[i % skins.Length];
            r.SortingOrder = 10;
            var animation = unit.AddComponent<Animation>();
            animation.Clip = walk;
            // Staggers the clip by 13 ms per unit, so neighbours are not all in the same pose.
            animation.Time = i * 0.013;
        }

        var spark = (Mesh)new BundleObject("spark", BundleObjectKind.Mesh, File.ReadAllBytes(ContentFile("Meshes/Effect/spark.mesh.json"))).Decode();
        var additive = new Material(Shader.Find("Vondari/ParticlesAdditive_UI")!);
        for (var i = 0; i < effects; i++)
        {
            var o = world.CreateObject("effect" + i);
            o.Transform.LocalPosition = new Vector3(-5 + i, 0, 0);
            var system = o.AddComponent<ParticleSystem>();
            system.StartLifetime = 1;
            // With a lifetime of 1 second, this rate settles at about particlesPerEffect live
            // particles: 50 per second for 1 second is 50, which is also the cap below.
            system.EmissionRate = particlesPerEffect;
            system.MaxParticles = particlesPerEffect;
            system.StartSpeed = 1.5f;
            system.SpreadAngle = 140;
            system.Gravity = 1;
            // A different seed per effect that is the same on each run.
            system.Seed = i;
            var r = o.AddComponent<ParticleSystemRenderer>();
            r.RenderMode = ParticleSystemRenderMode.Mesh;
            r.Mesh = spark;
            r.SharedMaterial = additive;
            r.SortingOrder = 20;
        }
    }
}
