/*
 * Exercises the loader's queue, its polling and its failure handling on bundles written to a
 * temporary asset world. Requests go in through Loader.Load or AssetManager, and nothing moves
 * until the test runs frames, so each test controls when a bundle is waiting, loading or answered.
 * Several tests look straight into the loader's sets and the static retry and reference counts,
 * which ties them to those internals.
 */
using Vondari.Engine.Rendering;
using Vondari.Engine.Bundles;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class AssetLoaderTests
{
    private static readonly (string, BundleObjectKind)[] OneTexture = [("t", BundleObjectKind.Texture)];

    /// <summary>
    /// The rows sit on the edges: below 1500 MB gives 5 workers, 1500 to 3000 inclusive gives 8,
    /// and above that 10.
    /// </summary>
    [Theory]
    [InlineData(1499, 5)]
    [InlineData(1500, 8)]
    [InlineData(3000, 8)]
    [InlineData(3001, 10)]
    public void The_number_of_load_workers_follows_the_device_memory(long megabytes, int workers)
    {
        Assert.Equal(workers, AssetLoader.WorkerCountFor(megabytes));
    }

    [Theory]
    [InlineData("local")]
    [InlineData("package")]
    public void A_bundle_loads_from_the_local_directory_or_the_package(string where)
    {
        using var w = new AssetWorld();
        // Record and request are the same in both cases; only the directory holding the file
        // differs.
        w.Bundle(where == "local" ? w.Local : w.Streaming, "a.single", OneTexture);
        AssetWorld.Record(("A", ["a.single"]));
        object? main = null;
        AssetManager.GetObject("A", 0, o => main = o);
        w.RunUntil(() => main != null);
        Assert.Equal("t", ((Texture)main!).Name);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void At_most_LOADING_COUNT_bundles_load_at_once()
    {
        // 1000 MB gives five workers, and twelve bundles are more than enough to fill them all.
        using var w = new AssetWorld(memoryMegabytes: 1000);
        var paths = Enumerable.Range(0, 12).Select(i => $"b{i:00}.single").ToArray();
        foreach (var p in paths) w.Bundle(w.Local, p, OneTexture);
        var answered = false;
        w.Loader.Load(paths, 0, _ => answered = true);
        var most = 0;
        w.RunUntil(() =>
        {
            // The wait condition doubles as a probe of the loading set. A maximum of exactly 5
            // shows both that the limit is reached and that no sample exceeds it.
            most = Math.Max(most, w.Loader._loadingSet.Count);
            return answered;
        });
        Assert.Equal((5, 5), (w.Loader.LOADING_COUNT, most));
    }

    [Fact]
    public void Two_requests_for_one_loading_bundle_queue_it_once_and_are_answered_by_one_poll_newest_first()
    {
        using var w = new AssetWorld();
        w.Bundle(w.Local, "a.single", OneTexture);
        var order = new List<string>();
        w.Loader.Load(["a.single"], 0, _ => order.Add("first"));
        // One frame moves the bundle from waiting to loading; the second request has to arrive in
        // that state to test that it is not queued again.
        w.Frame();
        Assert.Contains("a.single", w.Loader._loadingSet);
        w.Loader.Load(["a.single"], 0, _ => order.Add("second"));
        Assert.DoesNotContain("a.single", w.Loader._toLoadSet);
        // The wait ends at the first answer, so finding both entries below shows that they came in
        // the same poll.
        w.RunUntil(() => order.Count > 0);
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void Fifteen_requests_are_answered_per_frame_the_newest_first()
    {
        using var w = new AssetWorld();
        w.Bundle(w.Local, "a.single", OneTexture);
        var answered = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // A lambda captures the loop variable itself, so without this copy the callbacks would
            // record its final value, 20.
            var n = i;
            w.Loader.Load(["a.single"], 0, _ => answered.Add(n));
        }
        // Requests 0 to 19 are waiting. The first poll that answers takes fifteen, 19 down to 5,
        // and the next frame takes 4 down to 0.
        w.RunUntil(() => answered.Count > 0);
        Assert.Equal(Enumerable.Range(5, 15).Reverse(), answered);
        w.Frame();
        Assert.Equal(Enumerable.Range(0, 5).Reverse(), answered.Skip(15));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_poll_goes_on()
    {
        using var w = new AssetWorld();
        w.Bundle(w.Local, "a.single", OneTexture);
        var later = false;
        w.Loader.Load(["a.single"], 0, _ => later = true);
        // Registered last and therefore called first, so "later" can only become true if the poll
        // survives the exception.
        w.Loader.Load(["a.single"], 0, _ => throw new InvalidOperationException("boom"));
        w.RunUntil(() => later);
        Assert.Contains("[ERROR]boom[/ERROR]", w.Errors());
        Assert.Empty(LoadingEntryManager._onboardList);
    }

    [Fact]
    public void A_missing_bundle_without_a_version_record_fails_with_null_and_is_not_tried_again()
    {
        using var w = new AssetWorld();
        AssetManager.AddLocalFile("gone.single");
        AssetWorld.Record(("G", ["gone.single"]));
        var answers = 0;
        // Null adds 1 and an object adds 100, so a total of 2 can only mean two null answers.
        AssetManager.GetGameObject("G", 0, o => answers += o is null ? 1 : 100);
        w.RunUntil(() => answers > 0);
        Assert.Contains(w.Texts(), t => t.StartsWith("[DEBUG] 文件不存在：", StringComparison.Ordinal) && t.EndsWith("/gone.single"));
        Assert.Contains("[ERROR]Asset load failed gone.single the version list has no record of it[/ERROR]", w.Errors());

        AssetManager.GetGameObject("G", 0, o => answers += o is null ? 1 : 100);
        // One frame is enough for the second answer, and the retry count stays at 1 because the
        // failed bundle is not loaded again.
        w.Frame();
        Assert.Equal(2, answers);
        Assert.Equal(1, AssetManager.retryLoadCount["gone.single"]);
        Assert.Equal(0, AssetPool.GetAssetReferenceCountDict()["gone.single"]);
    }

    [Fact]
    public void The_eighth_failure_of_a_bundle_in_one_run_gives_up_without_a_download()
    {
        using var w = new AssetWorld();
        AssetManager.AddLocalFile("gone.single");
        // Seven failures are already on record, so the one caused by this load is the eighth.
        AssetManager.retryLoadCount["gone.single"] = 7;
        var answered = false;
        w.Loader.Load(["gone.single"], 0, o => answered = o is null);
        w.RunUntil(() => answered);
        Assert.Equal(["[ERROR]Asset retryload failed gone.single[/ERROR]"], w.Errors());
    }

    [Fact]
    public void A_request_for_a_bad_bundle_name_fails_without_touching_files()
    {
        using var w = new AssetWorld();
        var answered = false;
        // The name climbs out of the local directory. The caller still gets a null answer, so a
        // rejected name does not leave it waiting.
        w.Loader.Load(["../outside.single"], 0, o => answered = o is null);
        w.RunUntil(() => answered);
        Assert.Contains(w.Errors(), e => e.StartsWith("[ERROR]Asset load failed ../outside.single", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shader_bundle_stays_open_and_gives_shaders_by_key_on_demand()
    {
        using var w = new AssetWorld();
        w.Bundle(w.Local, "shaders.folder", ("Unlit", BundleObjectKind.Shader), ("Tex", BundleObjectKind.Texture));
        var answered = false;
        // Loading this bundle answers with null instead of a main object; its shaders are fetched
        // afterwards by name.
        w.Loader.Load(["shaders.folder"], 0, o => answered = o is null);
        w.RunUntil(() => answered);

        var shader = AssetManager.GetShader("Unlit", "key/unlit");
        Assert.Equal(("Unlit", ShaderKind.UnlitTexture), (((Shader)shader!).Name, ((Shader)shader).Kind));
        // The second argument is the cache key: a different name with the same key returns the
        // shader found before.
        Assert.Same(shader, AssetManager.GetShader("elsewhere", "key/unlit"));
        // "Tex" is a texture, so the lookup gives null, yet its key is still listed for the bundle
        // below.
        Assert.Null(AssetManager.GetShader("Tex", "key/tex"));
        Assert.Equal(["key/unlit", "key/tex"], AssetPool.GetAssetDict()["shaders.folder"]);
    }
}
