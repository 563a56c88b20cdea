using System.Text.Json;
using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Engine.Storage;

namespace Vondari.Shell.UI;

/// <summary>
/// The package's built-in resources: window templates as "NAME.template.json" in the resources
/// directory, each image's sprite key naming a PNG beside it ("KEY.png").
/// </summary>
internal static class BuiltinResources
{
    public const string TemplateExtension = ".template.json";

    /// <summary>The template and its pictures; null when the package has no such template.</summary>
    public static UiTemplate? Load(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (SafePath.Problem(name + TemplateExtension) != null) throw new ArgumentException($"bad resource name '{name}'", nameof(name));
        var dir = world.Paths.ResourcesPath;
        var file = Path.Combine(dir, name + TemplateExtension);
        if (!File.Exists(file)) return null;
        var template = ObjectTemplate.Parse(name, File.ReadAllBytes(file));
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var key in SpriteKeys(template.Root).Distinct())
        {
            var png = Path.Combine(dir, key + ".png");
            if (SafePath.Problem(key + ".png") != null || !File.Exists(png)) continue;
            textures[key] = new BundleObject(key, BundleObjectKind.Texture, File.ReadAllBytes(png)).AsTexture();
        }
        return new UiTemplate(template, textures);
    }

    private static IEnumerable<string> SpriteKeys(ObjectDescription o) =>
        o.Components.Where(c => c.Type == "Image")
            .Select(c => c.Properties.TryGetValue("spriteKey", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null)
            .OfType<string>()
            .Concat(o.Children.SelectMany(SpriteKeys));
}
