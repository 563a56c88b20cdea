using System.Text.Json;
using Vondari.Engine.Bundles;
using Vondari.Engine.Scenes;
using Vondari.Engine.Storage;

namespace Vondari.Shell.UI;

/// <summary>
/// Builds the loading screen's bundles from their sources: a list ("loading-bundles.json") of
/// bundle files, each a template (stored first, so the page takes it as the bundle's first
/// object) and its pictures under the keys its images name, added in key order so the same
/// sources always give the same bytes.
/// </summary>
internal static class LoadingBundleBuilder
{
    public const string ListName = "loading-bundles.json";

    public static IReadOnlyList<(string File, byte[] Bytes)> Build(string sourceDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceDir);
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(sourceDir, ListName)));
        var built = new List<(string, byte[])>();
        foreach (var entry in list.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var file = SafePath.Check(entry.GetProperty("file").GetString());
            var templatePath = Source(sourceDir, entry.GetProperty("template").GetString());
            var templateBytes = File.ReadAllBytes(templatePath);
            var template = ObjectTemplate.Parse(file, templateBytes);

            var writer = new BundleWriter();
            writer.Add(template.Root.Name, BundleObjectKind.Template, templateBytes);
            var textures = entry.GetProperty("textures").EnumerateObject()
                .Select(p => (Key: p.Name, Path: Source(sourceDir, p.Value.GetString())))
                .OrderBy(t => t.Key, StringComparer.Ordinal);
            foreach (var (key, path) in textures)
            {
                var bytes = File.ReadAllBytes(path);
                // Refuse a picture the client could not decode before it is shipped.
                new BundleObject(key, BundleObjectKind.Texture, bytes).AsTexture();
                writer.Add(key, BundleObjectKind.Texture, bytes);
            }
            built.Add((file, writer.ToArray()));
        }
        return built;
    }

    private static string Source(string sourceDir, string? relative) => SafePath.Resolve(sourceDir, relative);
}
