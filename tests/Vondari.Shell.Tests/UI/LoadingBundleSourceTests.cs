/*
 * Compares the loading screen's bundles with a fresh build from their sources and checks what the
 * bundles contain. LoadingBundleBuilder turns the source directory into pairs of file name and
 * bytes, which are held against the committed files or opened from memory. With an environment
 * variable set to 1, the first test also rewrites the committed files.
 */
using Vondari.Engine.Bundles;
using Vondari.Shell.UI;
using Vondari.Testing;

namespace Vondari.Shell.Tests.UI;

/// <summary>
/// The loading screen's bundles are committed built; rebuilding them from content/ui must give
/// the same bytes. content/tools/make-loading-bundles.sh rewrites them after a change of sources.
/// </summary>
public class LoadingBundleSourceTests
{
    private const string WriteVariable = "VONDARI_WRITE_LOADING_BUNDLES";

    private static string Sources => Path.Combine(Repository.Root, "content", "ui");

    private static string Streaming => Path.Combine(Repository.Root, "content", "package", "StreamingAssets");

    [Fact]
    public void The_committed_bundles_are_what_their_sources_build_and_building_twice_gives_the_same_bytes()
    {
        var built = LoadingBundleBuilder.Build(Sources);
        // Bytes that changed from build to build would make the comparison with the committed
        // files meaningless.
        Assert.Equal(built.Select(b => Convert.ToHexString(b.Bytes)), LoadingBundleBuilder.Build(Sources).Select(b => Convert.ToHexString(b.Bytes)));
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
            foreach (var (file, bytes) in built) File.WriteAllBytes(Path.Combine(Streaming, file), bytes);

        foreach (var (file, bytes) in built)
        {
            var committed = Path.Combine(Streaming, file);
            // File.Exists comes first so that a missing file gives the message below rather than
            // an exception from reading.
            Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(bytes),
                $"{file} differs from its sources; run content/tools/make-loading-bundles.sh and commit the result");
        }
    }

    [Fact]
    public void Each_bundle_starts_with_its_template_and_carries_every_picture_its_images_name()
    {
        foreach (var (file, bytes) in LoadingBundleBuilder.Build(Sources))
        {
            using var bundle = AssetBundle.LoadFromMemory(bytes, file);
            Assert.Equal(BundleObjectKind.Template, bundle.Entries[0].Kind);
            var page = UiTemplates.FromBundle(bytes, file);
            var keys = SpriteKeys(page.Template.Root).ToHashSet();
            // The first argument is the allowed set: textures that no image names may be present,
            // but a key without a texture fails.
            Assert.Subset(page.Textures.Keys.ToHashSet(), keys);
        }
    }

    /// <summary>
    /// Walks the template depth first, an object before its children, and passes over components
    /// without a spriteKey.
    /// </summary>
    private static IEnumerable<string> SpriteKeys(Engine.Scenes.ObjectDescription o) =>
        o.Components.Where(c => c.Properties.ContainsKey("spriteKey")).Select(c => c.Properties["spriteKey"].GetString()!)
            .Concat(o.Children.SelectMany(SpriteKeys));
}
