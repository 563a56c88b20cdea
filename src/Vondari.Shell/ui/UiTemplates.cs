using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Engine.UI;

namespace Vondari.Shell.UI;

/// <summary>A template with the pictures that travel with it, keyed by the names its images use.</summary>
internal sealed record UiTemplate(ObjectTemplate Template, IReadOnlyDictionary<string, Texture> Textures)
{
    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (local placement kept) and gives each image
    /// whose sprite key names one of the pictures that picture, so the tree needs no asset system.
    /// </summary>
    public GameObject Instantiate(World world, Transform? parent, string name)
    {
        var root = world.Instantiate(Template, parent);
        root.Name = name;
        UiTemplates.BindSprites(root, Textures);
        return root;
    }
}

internal static class UiTemplates
{
    /// <summary>
    /// Reads a page bundle: its first object is the template, its pictures go with it. The bundle
    /// is closed before this returns; what was loaded stays usable.
    /// </summary>
    public static UiTemplate FromBundle(byte[] bytes, string name)
    {
        using var bundle = AssetBundle.LoadFromMemory(bytes, name);
        var objects = bundle.LoadAllAssets();
        if (objects.Count == 0) throw new BundleException($"bundle {name} is empty");
        var textures = objects.Skip(1)
            .Where(o => o.Kind is BundleObjectKind.Texture or BundleObjectKind.Sprite)
            .ToDictionary(o => o.Name, o => o.AsTexture(), StringComparer.Ordinal);
        return new UiTemplate(objects[0].AsTemplate(), textures);
    }

    public static void BindSprites(GameObject root, IReadOnlyDictionary<string, Texture> textures)
    {
        foreach (var image in Descendants(root).SelectMany(o => o.GetComponents<Image>()))
            if (textures.TryGetValue(image.SpriteKey, out var texture)) image.Sprite = Sprite.Whole(texture);
    }

    /// <summary>The first object of that name at or below <paramref name="root"/>, active or not, depth first.</summary>
    public static GameObject? FindDeep(GameObject root, string name) =>
        Descendants(root).FirstOrDefault(o => o.Name == name);

    public static IEnumerable<GameObject> Descendants(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Descendants(child.GameObject))
                yield return o;
    }
}
