/*
 * Exercises the loader's three sources (local, streaming and remote), its second attempt from a
 * patch folder, its handling of callbacks and its frame-based timers. The loading tests build a
 * world whose remote and patch addresses point at one nginx server, start a LoadTask, and pump
 * frames until a callback or a log entry shows the outcome. The timer tests need no transfer and
 * step the world by hand, so they can state the exact frame on which a call runs.
 */
using System.Security.Cryptography;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>
/// The broken bundle exists only under patch 20. A remote load of it therefore fails first, and
/// whether the second attempt succeeds depends on the patch number the version record gives.
/// </summary>
public sealed class PatchTree() : NginxFixture("vondari-loader-", tree =>
{
    tree.Write("android/ui$login.folder", "remote");
    tree.Write("android_patch/20/ui$broken.folder", Bundle);
})
{
    public static readonly byte[] Bundle = "bundle v2"u8.ToArray();
}

public class LoaderManagerTests(PatchTree served) : IClassFixture<PatchTree>
{
    private static readonly string BundleMd5 = Convert.ToBase64String(MD5.HashData(PatchTree.Bundle));

    private UpdateWorld NewWorld()
    {
        var w = new UpdateWorld();
        w.Context.remotePath = served.Nginx.Url("android");
        w.Context.patchPath = served.Nginx.Url("android_patch");
        return w;
    }

    /// <summary>
    /// Starts the task through the given loader method and waits for whichever callback comes
    /// first; the other half of the returned pair stays null. The pump asks for task.www through a
    /// lambda because the transfer is only created once loading has begun.
    /// </summary>
    private static async Task<(string? body, string? failure)> Load(UpdateWorld w, Action<LoadTask> start, string path,
        bool useRandom = false)
    {
        string? body = null, failure = null;
        var task = new LoadTask(path, t => body = System.Text.Encoding.UTF8.GetString(t.Bytes!), e => failure = e)
        {
            useRandom = useRandom,
        };
        start(task);
        await w.PumpUntil(() => body != null || failure != null, () => task.www);
        return (body, failure);
    }

    [Theory]
    [InlineData("local", false)]
    [InlineData("local", true)]
    [InlineData("streaming", false)]
    [InlineData("remote", false)]
    [InlineData("remote", true)]
    public async Task A_file_loads_from_each_root(string root, bool useRandom)
    {
        using var w = NewWorld();
        // Each root holds the same file name with the root's own name as content, so the body
        // tells which root answered.
        w.Dir.Write("data/res/ui$login.folder", "local");
        w.Dir.Write("package/StreamingAssets/ui$login.folder", "streaming");
        Action<LoadTask> start = root switch
        {
            "local" => w.Loader.LoadFromLocal,
            "streaming" => t => w.Loader.LoadFromStreaming(t),
            _ => w.Loader.LoadFromRemote,
        };
        var (body, failure) = await Load(w, start, "ui$login.folder", useRandom);
        Assert.Null(failure);
        Assert.Equal(root, body);
    }

    [Fact]
    public async Task Without_a_version_record_the_first_error_reaches_the_failure_callback()
    {
        using var w = NewWorld();
        var (body, failure) = await Load(w, t => w.Loader.LoadFromStreaming(t), "absent.json");
        Assert.Null(body);
        Assert.Contains("absent.json", failure);
    }

    /// <summary>
    /// With patch 20 and the right digest the file is delivered and saved locally. A wrong digest
    /// is refused with an error naming md5, and patch 19 has no such file, so its 404 is what gets
    /// reported. Neither failure may leave a local file.
    /// </summary>
    [Theory]
    [InlineData("20", true, null)]
    [InlineData("20", false, "md5")]
    [InlineData("19", true, "404")]
    public async Task A_failed_load_is_fetched_again_from_its_patch_folder(string patch, bool rightDigest, string? problem)
    {
        using var w = NewWorld();
        // The wrong digest is still valid Base64 of 16 bytes, so the refusal comes from comparing
        // values and not from a malformed record.
        var md5 = rightDigest ? BundleMd5 : Convert.ToBase64String(new byte[16]);
        w.Loader.VersionLookup = p => p == "ui$broken.folder" ? (patch, PatchTree.Bundle.Length.ToString(), md5) : null;
        var (body, failure) = await Load(w, w.Loader.LoadFromRemote, "ui$broken.folder");
        var local = w.Dir["data/res/ui$broken.folder"];
        if (problem is null)
        {
            Assert.Null(failure);
            Assert.Equal("bundle v2", body);
            Assert.Equal(PatchTree.Bundle, File.ReadAllBytes(local));
        }
        else
        {
            Assert.Contains(problem, failure);
            Assert.False(File.Exists(local));
        }
    }

    [Fact]
    public async Task A_failed_load_without_a_failure_callback_is_logged()
    {
        using var w = NewWorld();
        var task = new LoadTask("absent.json", _ => { }, null);
        w.Loader.LoadFromRemote(task);
        await w.PumpUntil(() => w.Errors().Length > 0, () => task.www);
        var url = served.Nginx.Url("android/absent.json");
        Assert.Equal([$"[ERROR]重新下载文件 {url} 失败，原因：HTTP/1.1 404 Not Found[/ERROR]"], w.Errors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_throwing_callback_is_caught_and_logged_with_the_url(bool succeed)
    {
        using var w = NewWorld();
        var called = false;
        var path = succeed ? "ui$login.folder" : "absent.json";
        // Both callbacks throw, so whichever one the path leads to, the exception has to be caught
        // by the loader and not escape into the pump.
        var task = new LoadTask(path, _ => { called = true; throw new InvalidOperationException("boom"); },
            _ => { called = true; throw new InvalidOperationException("boom"); });
        w.Loader.LoadFromRemote(task);
        await w.PumpUntil(() => called, () => task.www);
        var url = served.Nginx.Url("android/" + path);
        var prefix = url + (succeed ? "回调函数succe执行异常:boom" : "回调函数fail执行异常:boom");
        Assert.Single(w.Errors(), e => e.StartsWith(prefix, StringComparison.Ordinal));
        if (!succeed) Assert.Null(task.www);
    }

    /// <summary>
    /// A count of zero or less runs the action inside the call itself. With 3, the loop sees it
    /// still pending before each of the three steps and finished after the third.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_deferred_call_runs_after_its_frames(int count, int frames)
    {
        using var w = NewWorld();
        var ran = false;
        w.Loader.InvokeNextNFrame(() => ran = true, count);
        for (var i = 0; i < frames; i++)
        {
            Assert.False(ran);
            w.Step();
        }
        Assert.True(ran);
    }

    [Fact]
    public void Next_frame_and_delayed_calls_wait_their_turn()
    {
        using var w = NewWorld();
        var calls = new List<string>();
        w.Loader.InvokeNextFrame(() => calls.Add("frame"));
        w.Loader.InvokeDelay(() => calls.Add("delay"), 0.5f);
        Assert.Empty(calls);
        w.Step();
        Assert.Equal(["frame"], calls);
        // At 50 ms a frame this makes nine steps, or 0.45 s, which is short of the 0.5 s delay.
        // The two steps that follow bring it to 0.55 s.
        w.Step(8);
        Assert.Equal(["frame"], calls);
        w.Step(2);
        Assert.Equal(["frame", "delay"], calls);
    }
}
