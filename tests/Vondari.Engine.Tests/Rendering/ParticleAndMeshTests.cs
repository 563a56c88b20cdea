/*
 * Checks particle simulation, draw list building for particles and meshes, and the decoding of
 * mesh, shader and material data. Each world test makes its own TestWorld, and Sparks gives the
 * particle tests a system with round numbers so that counts, ages and colours can be worked out by
 * hand. Drawing tests add a camera first, build the draw list at 1280 by 720 and filter it by
 * command type. The remaining tests need no world and call the decoders or Material directly.
 */
using System.Numerics;
using System.Text;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Rendering;

public class ParticleAndMeshTests
{
    private static void AddCamera(World world)
    {
        var o = world.CreateObject("Camera");
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        o.AddComponent<Camera>();
    }

    /// <summary>
    /// Zero spread sends particles straight up at 2 units per second, which makes positions exact.
    /// At 100 per second one emission period of 0.2 s gives 20 particles, and only a looping system
    /// goes on after it.
    /// </summary>
    private static ParticleSystem Sparks(TestWorld w, bool loop = true)
    {
        var o = w.World.CreateObject("Sparks");
        var system = o.AddComponent<ParticleSystem>();
        system.EmissionRate = 100;
        system.StartLifetime = 0.5f;
        system.StartSpeed = 2;
        system.SpreadAngle = 0;
        system.StartColor = new Color(1, 1, 1, 1);
        system.EndColor = new Color(1, 0, 0, 0);
        system.Loop = loop;
        system.Duration = 0.2f;
        o.AddComponent<ParticleSystemRenderer>();
        return system;
    }

    [Fact]
    public void Particles_are_emitted_at_the_rate_rise_fade_and_die_at_their_lifetime()
    {
        using var w = new TestWorld();
        var system = Sparks(w);
        system.Simulate(0.1f);
        Assert.Equal(10, system.ParticleCount);
        // Particles born in a step start at age 0 when that step ends, so the first ten are now
        // 0.2 s old, not 0.3, and have risen 2 * 0.2 = 0.4.
        system.Simulate(0.2f);
        var oldest = system.Particles[0];
        Assert.Equal(0.2f, oldest.Age, 4);
        Assert.Equal(new Vector3(0, 0.4f, 0), oldest.Position);
        // Age 0.2 of a 0.5 lifetime is 0.4 of the way from start to end colour: red stays 1, while
        // green and alpha fall to 0.6.
        Assert.Equal((1f, 0.6f, 0.6f), (oldest.Color.R, MathF.Round(oldest.Color.G, 4), MathF.Round(oldest.Color.A, 4)));
        system.Simulate(0.3f);
        Assert.All(system.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
        // The first ten reached age 0.5 and were removed; the 20 from the second step and 30 new
        // ones remain, which is rate times lifetime.
        Assert.Equal(50, system.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_a_system_that_does_not_loop_plays_out()
    {
        using var w = new TestWorld();
        var system = Sparks(w, loop: false);
        system.Gravity = 40;
        system.StartLifetime = 2;
        // Ten steps make 0.5 s, but emission ends at 0.2 s: 4 steps of 5 particles give 20. The
        // longer lifetime keeps them all alive for the count.
        for (var i = 0; i < 10; i++) system.Simulate(0.05f);
        Assert.False(system.IsPlaying);
        Assert.Equal(20, system.ParticleCount);
        Assert.True(system.Particles[0].Velocity.Y < 0);
        // Two more seconds take even the last batch, born at 0.2 s, past its lifetime of 2.
        // IsPlaying ends with emission, IsAlive only when the last particle is gone.
        for (var i = 0; i < 40; i++) system.Simulate(0.05f);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void Particles_draw_as_squares_or_as_the_renderers_mesh_tinted_by_their_colour_and_the_material()
    {
        using var w = new TestWorld();
        AddCamera(w.World);
        var system = Sparks(w);
        system.StartSize = 0.5f;
        // Emit adds particles at once without simulating, so they sit at the origin with age 0 and
        // the full start colour.
        system.Emit(3);
        var renderer = system.GameObject.GetComponent<ParticleSystemRenderer>()!;
        var material = new Material(Shader.Find("Vondari/ParticlesAdditive_UI")!) { Color = new Color(1, 1, 1, 0.5f) };
        renderer.SharedMaterial = material;
        var quads = DrawList.Build(w.World, 1280, 720).OfType<QuadCommand>().ToArray();
        Assert.Equal(3, quads.Length);
        // Particle alpha 1 times material alpha 0.5 gives 0.5; the blend mode comes from the
        // material's shader.
        Assert.Equal((BlendMode.Additive, 0.5f), (quads[0].Blend, quads[0].Color.A));
        // A size of 0.5 covers 36 pixels, so one unit is 72 pixels and the view is 10 units high.
        Assert.Equal(36f, quads[0].Bounds.Width, 2);

        renderer.RenderMode = ParticleSystemRenderMode.Mesh;
        renderer.Mesh = Mesh.Quad(2, 2);
        var meshes = DrawList.Build(w.World, 1280, 720).OfType<MeshCommand>().ToArray();
        Assert.Equal(3, meshes.Length);
        // The 2 by 2 quad has corners 1 unit from its centre; scaled by 0.5 and at 72 pixels per
        // unit, they lie 36 pixels from the screen centre.
        Assert.Equal(new Vector2(640 - 36, 360 - 36), meshes[0].Positions[0]);
    }

    [Fact]
    public void A_mesh_payload_draws_with_its_vertex_colours_under_the_material_colour()
    {
        using var w = new TestWorld();
        AddCamera(w.World);
        var mesh = (Mesh)new BundleObject("tri", BundleObjectKind.Mesh, Encoding.UTF8.GetBytes(
            """{ "format": "vondari-mesh", "version": 1, "vertices": [0,0,0, 1,0,0, 0,1,0], "colors": [1,0,0,1, 0,1,0,1, 0,0,1,1], "triangles": [0,1,2] }""")).Decode();
        // Writing the mesh and reading it back must not lose the optional vertex colours.
        Assert.Equal(mesh.Colors, MeshFormat.Read("tri", MeshFormat.Write(mesh)).Colors);
        var o = w.World.CreateObject("Tri");
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1, 1, 1, 0.5f) };
        var command = Assert.Single(DrawList.Build(w.World, 1280, 720).OfType<MeshCommand>());
        // Vertex colours stay untinted in Colors, while the material's tint travels separately in
        // Color.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], command.Colors!);
        Assert.Equal(0.5f, command.Color.A);
    }

    /// <summary>
    /// Each payload breaks one rule: whole vertices of three numbers, indices below the vertex
    /// count, one texture coordinate pair per vertex, and three indices per triangle.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "vondari-mesh", "version": 1, "vertices": [0,0], "triangles": [] }""", "not a multiple of 3")]
    [InlineData("""{ "format": "vondari-mesh", "version": 1, "vertices": [0,0,0], "triangles": [0,0,1] }""", "is not one of the 1 vertices")]
    [InlineData("""{ "format": "vondari-mesh", "version": 1, "vertices": [0,0,0], "uv": [0,0,1,1], "triangles": [] }""", "2 texture coordinates for 1 vertices")]
    [InlineData("""{ "format": "vondari-mesh", "version": 1, "vertices": [0,0,0, 1,0,0], "triangles": [0,1] }""", "not whole triangles")]
    public void A_damaged_mesh_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshFormat.Read("m", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The payload is only the name of a built-in shader, matched after surrounding whitespace is
    /// trimmed. The shader takes its Name from the bundle object and its Kind from the payload, and
    /// an unknown name is refused on decoding.
    /// </summary>
    [Theory]
    [InlineData("Vondari/SceneUnitAlpaha", ShaderKind.UnitAlpha)]
    [InlineData(" Unlit/Texture\n", ShaderKind.UnlitTexture)]
    public void A_bundled_shader_keeps_its_own_name_and_draws_as_the_built_in_it_names(string payload, ShaderKind kind)
    {
        var shader = (Shader)new BundleObject("Mine", BundleObjectKind.Shader, Encoding.UTF8.GetBytes(payload)).Decode();
        Assert.Equal(("Mine", kind), (shader.Name, shader.Kind));
        Assert.Throws<InvalidDataException>(() => new BundleObject("Bad", BundleObjectKind.Shader, "Nope"u8.ToArray()).Decode());
    }

    [Fact]
    public void A_material_keeps_a_dozen_properties_inline_and_more_beside_and_copies_them_all()
    {
        var m = new Material(Shader.Find("Unlit/Texture")!);
        for (var i = 0; i < 30; i++) m.SetFloat("_P" + i, i);
        // A name can hold a float, a colour and a texture scale side by side, so this leaves the
        // float 3 in place and the property count at 30.
        m.SetColor("_P3", new Color(0, 0, 1));
        m.SetTextureScale("_P20", new Vector2(2, 2));
        var copy = new Material(m);
        // Changing the source after the copy shows that the two share no storage: the copy still
        // reads 25.
        m.SetFloat("_P25", -1);
        Assert.Equal((30, 3f, 25f, new Color(0, 0, 1), new Vector2(2, 2)), (copy.PropertyCount, copy.GetFloat("_P3"), copy.GetFloat("_P25"), copy.GetColor("_P3"), copy.GetTextureScale("_P20")));
        // A colour or scale that was not set reads as white or one, even when the name exists as a
        // float.
        Assert.Equal((-1f, Color.White, Vector2.One, false), (m.GetFloat("_P25"), m.GetColor("_P4"), m.GetTextureScale("_P4"), m.HasProperty("_Nope")));
    }
}
