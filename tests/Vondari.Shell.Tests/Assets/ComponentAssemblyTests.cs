/*
 * Checks that component assemblers put pooled meshes, materials, clips, fonts and controllers back
 * into the components of a newly created object. The first two tests create a whole packed
 * template through AssemblyFixture and inspect its children. The others call
 * ComponentAssembler.Parse on a bare object with hand-written entries, each naming an assembler
 * and its string tokens. Tokens that are keys are looked up in the shared asset pool, so the
 * bundles must be loaded before an entry can take effect.
 */
using Vondari.Engine.Animations;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class ComponentAssemblyTests
{
    [Fact]
    public void A_packed_template_is_put_back_together_by_every_assembler()
    {
        using var w = AssemblyFixture.World();
        var all = AssemblyFixture.Create(w);

        // The default clip is kept apart from the named ones: walk is Clip and starts playing,
        // while ClipNames holds just jump.
        var animation = AssemblyFixture.Child(all, "Anim").GetComponent<Animation>()!;
        Assert.Equal(("walk", "walk"), (animation.Clip!.Name, animation.Playing!.Name));
        Assert.Equal(["jump"], animation.ClipNames);
        // A key that finds nothing is logged, and the rest of the template is still assembled.
        Assert.Contains("[ERROR]Object not found: nowhere[/ERROR]", w.Errors());

        var animator = AssemblyFixture.Child(all, "Animator").GetComponent<Animator>()!;
        Assert.Equal(("unit", "body", true), (animator.RuntimeAnimatorController!.Name, animator.Avatar!.Name, animator.Avatar.Fits(animator.Transform)));

        var mesh = AssemblyFixture.Child(all, "Mesh");
        Assert.Equal((4, 6), (mesh.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length, mesh.GetComponent<MeshFilter>()!.Mesh!.Triangles.Length));
        var materials = mesh.GetComponent<MeshRenderer>()!.SharedMaterials;
        // A material's index is its renderer slot, so order counts: all is in slot 0 with texture
        // a, alpha in slot 1 with texture b.
        Assert.Equal(["all", "alpha"], materials.Select(m => m!.Name));
        Assert.Equal(("a", "b"), (materials[0]!.MainTexture!.Name, materials[1]!.MainTexture!.Name));
        Assert.Equal(ShaderKind.UnitAlpha, materials[1]!.Shader.Kind);

        var skinned = AssemblyFixture.Child(all, "Skinned").GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(new Color(0, 1, 0), skinned.Colors[1]);
        // Both renderers hold the same mesh instance, not a copy each, so a change to it would
        // show in both.
        Assert.Same(skinned, AssemblyFixture.Child(all, "Particles").GetComponent<ParticleSystemRenderer>()!.Mesh);
        Assert.Equal("f", AssemblyFixture.Child(all, "Text").GetComponent<TextMesh>()!.Font!.Name);
    }

    [Fact]
    public void A_controller_switches_between_its_named_clips_at_their_speeds()
    {
        using var w = AssemblyFixture.World();
        var o = AssemblyFixture.Child(AssemblyFixture.Create(w), "Animator");
        var animator = o.GetComponent<Animator>()!;
        // No time passes unless a frame is given some, so this quarter second is what brings Idle
        // to the scale of 1.5.
        w.Frame(TimeSpan.FromSeconds(0.25));
        Assert.Equal("Idle", animator.CurrentState);
        var body = o.Transform.Find("Body")!;
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 3);
        Assert.True(animator.Play("Walk"));
        // Advance moves this animator without a world frame; an eighth of a second into Walk, the
        // body is at height 0.5.
        animator.Advance(0.125f);
        Assert.Equal(new System.Numerics.Vector3(0, 0.5f, 0), body.LocalPosition);
        // An unknown state name is refused with false and leaves the current state in place.
        Assert.False(animator.Play("Run"));
        Assert.Equal("Walk", animator.CurrentState);
    }

    /// <summary>The edge cases of the assemblers, one entry each on a fresh object, against the packed pool.</summary>
    public static TheoryData<string, string, string[], string> EdgeCases => new()
    {
        { "MeshFilter", ComponentAssembler.MESH_FILTER, ["textures$fix.folderTexture2Da"], "mesh -" },
        { "MeshFilter", ComponentAssembler.MESH_FILTER, ["meshes$tri.mesh.single"], "mesh tri" },
        { "SkinnedMeshRenderer", ComponentAssembler.SKINNED_MESH_RENDERER_MESH, ["materials$all.mat.single"], "skinned -" },
        { "ParticleSystemRenderer", ComponentAssembler.PARTICLE_SYSTEM_RENDERER_MESH, ["fonts$f.ttf.single"], "particle mesh -" },
        { "TextMesh", ComponentAssembler.TEXT_MESH_FONT, ["meshes$tri.mesh.single"], "font -" },
        { "Animation", ComponentAssembler.ANIMATION, ["", "anim.folderAnimationClipwalk", "anim.folderAnimationClipjump"], "clips jump,walk default - playing -" },
        { "Animation", ComponentAssembler.ANIMATION, ["anim.folderAnimationClipjump"], "clips  default jump playing jump" },
        { "Animation", ComponentAssembler.ANIMATION, ["meshes$tri.mesh.single", "missing"], "clips  default - playing -" },
        { "Animator", ComponentAssembler.ANIMATOR_AVATAR, ["anim.folderAnimatorControllerunit"], "avatar - controller -" },
        { "Animator", ComponentAssembler.ANIMATOR_CONTROLLER, ["anim.folderAnimatorControllerunit"], "avatar - controller unit" },
        { "Animator", ComponentAssembler.ANIMATOR_CONTROLLER, ["anim.folderAvatarbody"], "avatar - controller -" },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL, ["MeshRenderer", "2", "materials$alpha.mat.single"], "materials -,-,alpha" },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL, ["MeshRenderer", "0", "textures$fix.folderTexture2Da"], "materials -" },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL, ["SpriteRenderer", "0", "materials$alpha.mat.single"], "materials " },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL, ["MeshFilter", "0", "materials$alpha.mat.single"], "materials " },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL, ["MeshRenderer", "zero", "materials$alpha.mat.single"], "materials " },
        { "MeshRenderer", ComponentAssembler.RENDERER_MATERIAL_TEXTURE, ["MeshRenderer", "0", "1", "_MainTex", "textures$fix.folderTexture2Db"], "materials " },
        { "MeshRenderer", "NoSuchAssembler", ["x"], "materials " },
    };

    /// <summary>
    /// An Animation entry's first token is the default clip and the rest are named clips: an empty
    /// first token, then walk and jump, gives both names but no default and nothing playing. A
    /// RendererMaterial entry holds component type, slot and key: slot 2 on a renderer without
    /// materials grows the array to three, giving -,-,alpha, while an object of the wrong kind at
    /// slot 0 leaves one empty slot. A slot that is not a number, or another component type, leaves
    /// the array empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void An_assembler_writes_only_what_its_kind_accepts_into_the_objects_own_component(string component, string assembler, string[] tokens, string expected)
    {
        using var w = AssemblyFixture.World();
        AssemblyFixture.Load(w, AssemblyFixture.All);
        AssemblyFixture.Load(w, "Materials/noshader.mat");
        var go = w.World.CreateObject("Probe");
        // The component is made from its type name, so one test body serves rows for different
        // components.
        go.AddComponent(w.World.ComponentTypes.Create(component));
        ComponentAssembler.Parse(go, [new AssetEntry { asset = assembler, tokens = tokens }]);

        string N(object? o) => o is null ? "-" : AssetObjectTypes.NameOf(o);
        // Clip names are sorted so that the expected text does not depend on storage order. The
        // last arm serves the MeshRenderer rows, where an array without slots prints nothing after
        // the word materials.
        var actual = component switch
        {
            "MeshFilter" => "mesh " + N(go.GetComponent<MeshFilter>()!.Mesh),
            "SkinnedMeshRenderer" => "skinned " + N(go.GetComponent<SkinnedMeshRenderer>()!.SharedMesh),
            "ParticleSystemRenderer" => "particle mesh " + N(go.GetComponent<ParticleSystemRenderer>()!.Mesh),
            "TextMesh" => "font " + N(go.GetComponent<TextMesh>()!.Font),
            "Animation" when go.GetComponent<Animation>() is { } a =>
                $"clips {string.Join(',', a.ClipNames.Order())} default {N(a.Clip)} playing {N(a.Playing)}",
            "Animator" when go.GetComponent<Animator>() is { } a => $"avatar {N(a.Avatar)} controller {N(a.RuntimeAnimatorController)}",
            _ => "materials " + string.Join(',', go.GetComponent<MeshRenderer>()!.SharedMaterials.Select(N)),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Assembly_errors_are_logged_and_never_escape_the_objects_creation()
    {
        using var w = AssemblyFixture.World();
        var go = w.World.CreateObject("Probe");
        go.AddComponent<MeshRenderer>();
        // The three bad entries share one call, so finding each message below shows that a failing
        // entry neither throws out of Parse nor stops the entries after it.
        ComponentAssembler.Parse(go,
        [
            new AssetEntry { asset = "NoSuchAssembler" },
            new AssetEntry { asset = ComponentAssembler.RENDERER_MATERIAL, tokens = ["MeshRenderer", "1.5", "k"] },
            new AssetEntry { asset = ComponentAssembler.RENDERER_MATERIAL_TEXTURE, tokens = ["MeshRenderer", "0", "x"] },
        ]);
        var errors = w.Errors();
        Assert.Contains(errors, e => e.Contains("no component assembler named NoSuchAssembler on Probe"));
        // A fractional slot is refused, not rounded.
        Assert.Contains(errors, e => e.Contains("component assembler RendererMaterial on Probe: '1.5' is not a whole number"));
        Assert.Contains(errors, e => e.Contains("component assembler RendererMaterialTexture on Probe: 'x' is not a whole number"));
    }
}
