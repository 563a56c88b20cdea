/*
 * Checks lookups and validation in the rendering assets: shaders, textures, fonts, sprites and
 * meshes. The tests call constructors, setters and static lookups directly and need no World.
 * Assert.Throws accepts only the exact exception type, so ArgumentException and the derived
 * ArgumentOutOfRangeException are told apart.
 */
using System.Numerics;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Rendering;

public class AssetTests
{
    [Theory]
    [InlineData("Vondari/UnlitTextureClient", ShaderKind.UnlitTexture, BlendMode.Opaque)]
    [InlineData("Vondari/SceneUnitAlpaha", ShaderKind.UnitAlpha, BlendMode.Alpha)]
    [InlineData("Vondari/ParticlesAdditive_UI", ShaderKind.ParticlesAdditive, BlendMode.Additive)]
    [InlineData("Vondari/ParticlesAlphaBlended_UI", ShaderKind.ParticlesAlphaBlended, BlendMode.Alpha)]
    [InlineData("Unlit/Transparent", ShaderKind.UnlitTransparent, BlendMode.Alpha)]
    public void Built_in_shaders_are_found_by_name(string name, ShaderKind kind, BlendMode blend)
    {
        // The full name has to match as spelled, prefix and odd spellings included, such as
        // "SceneUnitAlpaha".
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(kind, shader.Kind);
        Assert.Equal(blend, shader.Blend);
    }

    /// <summary>
    /// "UnlitTexture" is the name of a ShaderKind and not of a shader; the lookup answers null and
    /// does not throw.
    /// </summary>
    [Fact]
    public void An_unknown_shader_is_not_found() => Assert.Null(Shader.Find("UnlitTexture"));

    [Fact]
    public void Premultiplying_scales_colour_by_alpha()
    {
        var texture = new Texture("t", 2, 1, [200, 100, 50, 255, 200, 100, 50, 128]);
        // The second pixel has alpha 128: 200 * 128 / 255 is about 100.4 and gives 100, while 100
        // and 50 give 50 and 25. Alpha itself is not scaled, and the texture's own flag stays
        // false.
        Assert.Equal([200, 100, 50, 255, 100, 50, 25, 128], texture.GetPremultipliedPixels());
        Assert.False(texture.Premultiplied);
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1 }, "collection")]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0 }, "too short")]
    public void Fonts_other_than_a_single_ttf_are_refused(byte[] data, string message)
    {
        // The first two inputs are 12 bytes long and are refused for their leading bytes; the
        // third has 3 bytes and is refused for its length.
        var e = Assert.Throws<InvalidDataException>(() => new Font("f", data));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Sprites_must_lie_inside_their_texture()
    {
        var texture = Texture.Solid("t", 10, 10, Color.White);
        // From 5 with size 10 the rectangle reaches 15 in a texture of 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", texture, new Rect(5, 5, 10, 10)));
        // Each border of 6 would fit alone, but together they take 12 of the 10 pixels of width.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", texture, new Rect(0, 0, 10, 10), border: new Vector4(6, 0, 6, 0)));
        Assert.Throws<ArgumentException>(() => new Texture("t", 2, 2, new byte[3]));
    }

    [Fact]
    public void Mesh_indices_must_name_vertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow the indices 0 to 2, so 3 is out of range. The two indices in the
        // next case are valid, but do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }
}
