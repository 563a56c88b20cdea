/*
 * Checks how a packed material record becomes a Material with its shader, numbers, colours and
 * textures. AssemblyFixture loads the record's bundle into the asset pool, and the finished
 * material is then fetched by its pool key and read property by property. Bad entries are skipped
 * and logged one by one, so the same record serves both the good and the bad cases.
 */
using System.Globalization;
using System.Numerics;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class MaterialCreationTests
{
    /// <summary>
    /// The key is the logical path in lower case with each slash turned into $ and .single added:
    /// Materials/all.mat becomes materials$all.mat.single. It names both the bundle and the one
    /// material in it.
    /// </summary>
    private const string AllKey = "materials$all.mat.single";

    /// <summary>
    /// The caller takes over the world and must dispose it, since the world outlives this method.
    /// </summary>
    private static (AssetWorld World, Material Material) AllProperties()
    {
        var w = AssemblyFixture.World();
        AssemblyFixture.Load(w, "Materials/all.mat");
        return (w, Assert.IsType<Material>(AssetManager.GetAssemblyObject(AllKey)));
    }

    [Theory]
    [InlineData("float", "_Cutoff", "0.25")]
    [InlineData("Range written as a JSON number", "_Glow", "1.5")]
    [InlineData("color", "_Color", "1 0.5 0.25 0.75")]
    [InlineData("TexEnv texture", "_MainTex", "a")]
    [InlineData("TexEnv offset and scale", "_MainTex", "0.5 0.25 / 2 3")]
    [InlineData("Vector", "_Wind", "1 2 3 4")]
    [InlineData("TexEnv with an empty key: no texture, offset and scale still set", "_Mask", "- 0.125 0 / 4 1")]
    [InlineData("unknown kind", "_Ignored", "absent")]
    [InlineData("too few tokens", "_Short", "absent")]
    [InlineData("malformed number", "_Bad", "absent")]
    [InlineData("a decimal comma is not a number", "_Comma", "absent")]
    [InlineData("one malformed colour channel", "_Tint", "absent")]
    public void Each_property_kind_of_a_packed_record_reaches_the_material(string kind, string property, string expected)
    {
        var (w, m) = AllProperties();
        using (w)
        {
            string F(float f) => f.ToString(CultureInfo.InvariantCulture);
            string V(Vector2 v) => $"{F(v.X)} {F(v.Y)}";
            // The kind text picks the way the property is read. Absent needs a zero offset as well
            // as no property, so _Mask, which has no texture but an offset of 0.125, still counts
            // as present and prints a dash for its texture.
            var actual = kind switch
            {
                _ when !m.HasProperty(property) && m.GetTextureOffset(property) == Vector2.Zero => "absent",
                "float" or "Range written as a JSON number" => F(m.GetFloat(property)),
                "color" => $"{F(m.GetColor(property).R)} {F(m.GetColor(property).G)} {F(m.GetColor(property).B)} {F(m.GetColor(property).A)}",
                "Vector" => string.Join(' ', new[] { m.GetVector(property).X, m.GetVector(property).Y, m.GetVector(property).Z, m.GetVector(property).W }.Select(F)),
                "TexEnv texture" => m.GetTexture(property)?.Name ?? "-",
                "TexEnv offset and scale" => $"{V(m.GetTextureOffset(property))} / {V(m.GetTextureScale(property))}",
                _ => $"{m.GetTexture(property)?.Name ?? "-"} {V(m.GetTextureOffset(property))} / {V(m.GetTextureScale(property))}",
            };
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void A_record_becomes_one_material_named_after_it_with_its_shader_and_every_bad_entry_logged_once()
    {
        var (w, m) = AllProperties();
        using (w)
        {
            // Both lookups hand out the same instance, so the record is turned into a material
            // once and not per request.
            Assert.Same(m, AssetManager.GetUIAssemblyObject(AllKey));
            Assert.Equal([m], AssetPool.GetObjectListByPhysicalPath(AllKey));
            Assert.Equal(("all", "Unlit", ShaderKind.UnlitTexture), (m.Name, m.Shader.Name, m.Shader.Kind));
            var errors = w.Errors();
            Assert.Contains("[ERROR]Object not found: [/ERROR]", errors);
            // The prefix keeps the failed texture lookup above out of the count, and the exact
            // number fails if an entry is logged twice.
            Assert.Equal(4, errors.Count(e => e.StartsWith("[ERROR]material all: property ", StringComparison.Ordinal)));
            Assert.Contains(errors, e => e.Contains("property 9 skipped: a float entry needs 3 tokens, it has 2"));
        }
    }

    [Fact]
    public void A_material_whose_shader_is_missing_is_drawn_unlit_and_says_so()
    {
        using var w = AssemblyFixture.World();
        AssemblyFixture.Load(w, "Materials/noshader.mat");
        var m = Assert.IsType<Material>(AssetManager.GetAssemblyObject("materials$noshader.mat.single"));
        // Losing the shader does not lose the properties: _Cutoff still arrives as 0.5 on the
        // fallback.
        Assert.Equal((AssetCreator.FallbackShaderName, 0.5f), (m.Shader.Name, m.GetFloat("_Cutoff")));
        Assert.Contains(w.Errors(), e => e.StartsWith("[ERROR]material noshader: shader Missing", StringComparison.Ordinal));
    }
}
