using StbImageSharp;
using Vondari.Engine.Animations;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;

namespace Vondari.Engine.Bundles;

/// <summary>Turns a loaded bundle object into the engine object its kind stands for.</summary>
public static class BundleObjectDecoding
{
    /// <summary>Largest texture side accepted, so a hostile image cannot demand gigabytes.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>A texture from PNG (or JPEG) bytes, as straight-alpha RGBA.</summary>
    public static Texture AsTexture(this BundleObject o)
    {
        Expect(o, BundleObjectKind.Texture, BundleObjectKind.Sprite);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(o.Bytes))
                ?? throw new InvalidDataException($"texture {o.Name} is not an image");
            if (info.Width is <= 0 or > MaxTextureSide || info.Height is <= 0 or > MaxTextureSide)
                throw new InvalidDataException($"texture {o.Name} is {info.Width}×{info.Height}, over the limit");
            var image = ImageResult.FromMemory(o.Bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(o.Name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"texture {o.Name} cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>A sprite over the whole of its picture (a sprite object holds the picture's bytes).</summary>
    public static Sprite AsSprite(this BundleObject o)
    {
        Expect(o, BundleObjectKind.Sprite);
        return Sprite.Whole(o.AsTexture(), o.Name);
    }

    public static TextAsset AsTextAsset(this BundleObject o)
    {
        Expect(o, BundleObjectKind.TextAsset);
        return new TextAsset(o.Name, o.Bytes);
    }

    /// <summary>
    /// The engine object a bundle object stands for: textures, sprites, templates, fonts, text
    /// assets, materials, shaders, meshes, clips, controllers and avatars are decoded; data objects
    /// and material records (which the asset system reads) stay as they are.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not what the kind says.</exception>
    public static object Decode(this BundleObject o) => o.Kind switch
    {
        BundleObjectKind.Texture => o.AsTexture(),
        BundleObjectKind.Sprite => o.AsSprite(),
        BundleObjectKind.Template => o.AsTemplate(),
        BundleObjectKind.Font => o.AsFont(),
        BundleObjectKind.TextAsset => o.AsTextAsset(),
        BundleObjectKind.Material => MaterialFormat.Read(o.Name, o.Bytes),
        BundleObjectKind.Shader => Shader.FromPayload(o.Name, o.Bytes),
        BundleObjectKind.Mesh => MeshFormat.Read(o.Name, o.Bytes),
        BundleObjectKind.AnimationClip => AnimationFormats.ReadClip(o.Name, o.Bytes),
        BundleObjectKind.AnimatorController => AnimationFormats.ReadController(o.Name, o.Bytes),
        BundleObjectKind.Avatar => AnimationFormats.ReadAvatar(o.Name, o.Bytes),
        _ => o,
    };

    public static ObjectTemplate AsTemplate(this BundleObject o)
    {
        Expect(o, BundleObjectKind.Template);
        return ObjectTemplate.Parse(o.Name, o.Bytes);
    }

    public static Font AsFont(this BundleObject o)
    {
        Expect(o, BundleObjectKind.Font);
        return new Font(o.Name, o.Bytes);
    }

    private static void Expect(BundleObject o, params BundleObjectKind[] kinds)
    {
        if (!kinds.Contains(o.Kind))
            throw new InvalidDataException($"{o.Name} is a {o.Kind}, not a {string.Join(" or ", kinds)}");
    }
}
