/*
 * Checks how the loader repairs a local bundle by downloading it, and how it fetches a sub-package
 * bundle, against a real nginx. PatchServer supplies the served bytes, and NewWorld gives the
 * loader a version list that agrees or disagrees with them. RecordingSubpackage notes the loader's
 * calls as text, so a test can compare both their content and their order. The server is shared by
 * the tests of the class, while each test builds its own world.
 */
using Vondari.Engine.Rendering;
using Vondari.Engine.Bundles;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Assets;

/// <summary>A patch tree on nginx: version 7 holds a good bundle and three whose version records will not match.</summary>
public sealed class PatchServer() : NginxFixture("vondari-asset-patch-", tree =>
{
    /// <summary>
    /// No missing.single is written, so a request for that name gets a 404.
    /// </summary>
    tree.Write("android_patch/7/a.single", Good);
    tree.Write("android_patch/7/tampered.single", Good);
    tree.Write("android_patch/7/forged.single", Good);
    tree.Write("android_patch/7/mislabelled.single", Good);
})
{
    // Its one texture is named "served", which lets a test recognise a bundle that came from the
    // server.
    public static readonly byte[] Good = AssetWorld.BundleBytes(("served", BundleObjectKind.Texture));
}

/// <summary>
/// The single flag answers both IsSubpackage and HaveSubpackagePhysicalFile, so with true every
/// path counts as a sub-package file.
/// </summary>
internal sealed class RecordingSubpackage(bool subpackage) : ISubpackageLink
{
    public List<string> Calls { get; } = new();

    public bool CheckInSteam(string path) => true;

    public bool IsSubpackage => subpackage;

    public bool HaveSubpackagePhysicalFile(string path) => subpackage;

    public void AddResToWrite(string physicalPath, byte[] content) => Calls.Add($"write {physicalPath} {content.Length}");

    public void IncreaseAssetLoadCount() => Calls.Add("pause");

    public void DecreaseAssetLoadCount() => Calls.Add("resume");
}

public class AssetDownloadTests(PatchServer server) : IClassFixture<PatchServer>
{
    /// <summary>
    /// In each entry the second item gives the expected size and MD5 and the third the SHA-256. The
    /// entries are chosen to fail at different checks: three bytes are too few for the served file,
    /// and zeros of the right length pass the size check but not the MD5.
    /// </summary>
    private AssetWorld NewWorld(RecordingSubpackage subpackage)
    {
        var w = new AssetWorld(subpackage: subpackage);
        var good = PatchServer.Good;
        w.VersionList(server.Nginx.Url("android_patch"), "7",
        [
            ("a.single", good, good), ("missing.single", good, good), ("tampered.single", [1, 2, 3], [1, 2, 3]),
            ("forged.single", new byte[good.Length], new byte[good.Length]),
            // Size and MD5 vouch for the served bytes; the stronger digest does not.
            ("mislabelled.single", good, [.. good, 0]),
        ]);
        return w;
    }

    /// <summary>
    /// The separate flag is needed because null is a valid answer, for a failed load; waiting for a
    /// non-null object would not end then.
    /// </summary>
    private static object? LoadAndWait(AssetWorld w, string physicalPath)
    {
        object? main = null;
        var answered = false;
        w.Loader.Load([physicalPath], 0, o => (main, answered) = (o, true));
        w.RunUntil(() => answered);
        return main;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void A_missing_or_damaged_local_bundle_is_downloaded_again_used_and_stored(byte[]? localContent)
    {
        var subpackage = new RecordingSubpackage(false);
        using var w = NewWorld(subpackage);
        // The name is registered as local even when no file is written, so the null case covers a
        // file that has gone missing.
        AssetManager.AddLocalFile("a.single");
        if (localContent != null) File.WriteAllBytes(Path.Combine(w.Local, "a.single"), localContent);

        Assert.Equal("served", ((Texture)LoadAndWait(w, "a.single")!).Name);
        Assert.Equal(PatchServer.Good, File.ReadAllBytes(Path.Combine(w.Local, "a.single")));
        // The first, failed attempt is counted once, and loading is paused before the download and
        // resumed after it.
        Assert.Equal(1, AssetManager.retryLoadCount["a.single"]);
        Assert.Equal(["pause", "resume"], subpackage.Calls);
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// The cases run through the checks in turn: HTTP status, size limit, MD5, then SHA-256.
    /// </summary>
    [Theory]
    [InlineData("missing.single", "HTTP/1.1 404 Not Found")]
    [InlineData("tampered.single", "exceeds the limit of 3 bytes")]
    [InlineData("forged.single", "MD5")]
    [InlineData("mislabelled.single", "SHA-256")]
    public void A_failed_repair_leaves_an_empty_bundle_the_log_line_and_no_local_file(string physicalPath, string why)
    {
        var subpackage = new RecordingSubpackage(false);
        using var w = NewWorld(subpackage);
        AssetManager.AddLocalFile(physicalPath);

        Assert.Null(LoadAndWait(w, physicalPath));
        var error = Assert.Single(w.Errors());
        Assert.StartsWith($"[ERROR]Asset load failed {server.Nginx.Url("android_patch/7/" + physicalPath)} ", error);
        Assert.Contains(why, error);
        Assert.False(File.Exists(Path.Combine(w.Local, physicalPath)));
        // The resume follows the pause even though the download failed, so the load count stays
        // balanced.
        Assert.Equal(["pause", "resume"], subpackage.Calls);
    }

    [Fact]
    public void A_sub_package_bundle_comes_from_the_content_server_and_goes_to_the_downloader_to_write()
    {
        var subpackage = new RecordingSubpackage(true);
        using var w = NewWorld(subpackage);
        Assert.Equal((server.Nginx.Url("android_patch/7/a.single?version=7"), AssetLoader.KIND_REMOTE), w.Loader.GetAssetLoadFromFileUrl("a.single"));

        Assert.Equal("served", ((Texture)LoadAndWait(w, "a.single")!).Name);
        // Neither pause nor resume appears in this path; the loader hands over the bytes and
        // writes no local file itself.
        Assert.Equal([$"write a.single {PatchServer.Good.Length}"], subpackage.Calls);
        Assert.False(File.Exists(Path.Combine(w.Local, "a.single")));
        Assert.Contains("/android_patch/7/a.single?version=7", server.Nginx.AccessLog);
    }
}
