/*
 * Checks how a BundleObject turns its raw bytes into a template or a texture, and how it refuses
 * bytes it cannot use. The tests build their objects in memory from a Base64 PNG and a JSON
 * template, so no bundle file is read. Refusals are expected as InvalidDataException, and the
 * message text shows which check failed.
 */
using System.Text;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Tests.Bundles;

public class BundleObjectDecodingTests
{
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    private const string Template = """
        { "format": "vondari-template", "version": 1,
          "root": { "name": "StartPage", "children": [ { "name": "MSG" }, { "name": "ProgressBar", "active": false } ],
                    "components": [ { "type": "Camera" } ] } }
        """;

    [Fact]
    public void A_template_instantiates_into_independent_trees()
    {
        using var t = new TestWorld();
        var template = new BundleObject("loadingpage.prefab", BundleObjectKind.Template, Encoding.UTF8.GetBytes(Template)).AsTemplate();
        var parent = t.World.CreateObject("CanvasContainer");
        var a = t.World.Instantiate(template, parent.Transform);
        // Both calls use one template, so the NotSame check below shows that each tree got a
        // Camera of its own.
        var b = t.World.Instantiate(template);
        Assert.Equal("StartPage", a.Name);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.NotNull(t.World.Find("CanvasContainer/StartPage/MSG"));
        // The JSON marks ProgressBar inactive, and Transform.Find still returns it, which
        // World.Find would not do for an inactive object.
        Assert.False(a.Transform.Find("ProgressBar")!.GameObject.ActiveSelf);
        Assert.NotSame(a.GetComponent<Camera>(), b.GetComponent<Camera>());
    }

    [Fact]
    public void A_png_decodes_to_an_rgba_texture()
    {
        var texture = new BundleObject("red.png", BundleObjectKind.Texture, Convert.FromBase64String(OnePixelPng)).AsTexture();
        Assert.Equal((1, 1, 4), (texture.Width, texture.Height, texture.Pixels.Length));
    }

    [Theory]
    [InlineData(BundleObjectKind.Texture, "not an image")]
    [InlineData(BundleObjectKind.Template, "damaged")]
    public void Damaged_objects_are_refused_with_their_name(BundleObjectKind kind, string reason)
    {
        var o = new BundleObject("broken", kind, "garbage{"u8.ToArray());
        // The cast to object gives the two branches of the conditional a common type, so one
        // lambda can serve both kinds.
        var e = Assert.Throws<InvalidDataException>(() => kind == BundleObjectKind.Texture ? (object)o.AsTexture() : o.AsTemplate());
        Assert.Contains("broken", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_texture_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = Convert.FromBase64String(OnePixelPng);
        // A PNG keeps its width big-endian in bytes 16 to 19, so 00 01 00 00 reads as 65536. The
        // header's checksum is left stale, so the limit has to be applied before anything that
        // verifies it.
        png[16] = 0x00; png[17] = 0x01; png[18] = 0x00; png[19] = 0x00; // width 65536
        var e = Assert.Throws<InvalidDataException>(() => new BundleObject("big", BundleObjectKind.Texture, png).AsTexture());
        Assert.Contains("over the limit", e.Message);
    }
}
