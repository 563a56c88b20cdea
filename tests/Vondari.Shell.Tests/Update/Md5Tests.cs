/*
 * Covers the pass that compares local bundles with the version list and downloads the damaged ones
 * again. Published builds lists and settings in the packer's format, RepairTree serves the one
 * replacement file, and the tests run CheckAssetMd5Processor by calling Deal and pumping frames.
 * The pass reports through its result callback, while refused downloads are visible only in the
 * log, so the tests watch both.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>Version lists and settings files as the packer writes them, for the update tests.</summary>
internal static class Published
{
    /// <summary>
    /// The two digests are written differently in a record: MD5 as Base64, SHA-256 as lowercase
    /// hex.
    /// </summary>
    public static string Md5(byte[] content) => Convert.ToBase64String(MD5.HashData(content));

    public static string Sha256(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>A compressed version list whose records describe <paramref name="files"/> exactly.</summary>
    public static byte[] VersionList(params (string Path, string Patch, byte[] Content)[] files) =>
        Utils.Compress(JsonSerializer.SerializeToUtf8Bytes(files.Select(f => new Dictionary<string, string>
        {
            ["path"] = f.Path,
            ["patchVersion"] = f.Patch,
            ["size"] = f.Content.Length.ToString(),
            ["md5"] = Md5(f.Content),
            ["sha256"] = Sha256(f.Content),
        })));

    public static VersionReader Reader(params (string Path, string Patch, byte[] Content)[] files) =>
        new(false, VersionList(files), "_version.json");

    public static string BaseSettings(string resVersion, string checkApk = "false", string url = "http://127.0.0.1:9") =>
        BaseSettingsText.For(resVersion, url, checkApk);

    /// <summary>
    /// Log.Output is static, so this sends everything logged through it to the newest world; a test
    /// that reads the log should work with one world at a time.
    /// </summary>
    public static UpdateWorld World(IContentServer server)
    {
        var w = new UpdateWorld();
        Vondari.Shell.Startup.Log.Output = w.Log;
        w.Context.patchPath = server.Url("android_patch");
        return w;
    }
}

/// <summary>
/// Only the replacement bundle is on the server. Good is never published, so a needless request for
/// the intact bundle could not succeed.
/// </summary>
public sealed class RepairTree() : NginxFixture("vondari-repair-", tree => tree.Write("android_patch/3/ui$hero.single", Fixed))
{
    public static readonly byte[] Good = TestData.Mixed(3000, seed: 1);
    public static readonly byte[] Fixed = TestData.Mixed(2000, seed: 2);
}

public class Md5Tests(RepairTree served) : IClassFixture<RepairTree>
{
    /// <summary>
    /// Lists the files now on disk as the local set, so a test must write them before calling this.
    /// The request is looked up again on each frame, and eachFrame receives an empty string while
    /// there is none.
    /// </summary>
    private static async Task<string?> Repair(UpdateWorld w, VersionReader list, Action<string>? eachFrame = null)
    {
        var local = new Dictionary<string, bool>();
        CheckAssetMd5Processor? step = null;
        string? result = null;
        foreach (var file in Directory.GetFiles(w.Context.LocalResPath)) local[Path.GetFileName(file)] = true;
        step = new CheckAssetMd5Processor(r => result = r, local, list, w.Context, w.Timers);
        step.Deal();
        await w.PumpUntil(() => result != null, () => step.Request?.www, () => eachFrame?.Invoke(step.Request?.path ?? ""));
        return result;
    }

    [Fact]
    public async Task A_damaged_bundle_is_fetched_again_and_everything_else_is_left_alone()
    {
        using var w = Published.World(served.Nginx);
        var damaged = w.Dir.Write("data/res/ui$hero.single", "truncated"u8.ToArray());
        var good = w.Dir.Write("data/res/ui$map.folder", RepairTree.Good);
        var notBundle = w.Dir.Write("data/res/notes.txt", "local edit"u8.ToArray());
        var unlisted = w.Dir.Write("data/res/ui$extra.single", "anything"u8.ToArray());
        // The records match ui$map.folder, differ from ui$hero.single and notes.txt, and omit
        // ui$extra.single. Only the hero file is both a listed bundle and damaged, so it alone may
        // be replaced.
        var list = Published.Reader(("ui$hero.single", "3", RepairTree.Fixed), ("ui$map.folder", "1", RepairTree.Good),
            ("notes.txt", "1", "original"u8.ToArray()));
        var requested = new HashSet<string>();

        Assert.Equal("success", await Repair(w, list, url => requested.Add(url)));

        Assert.Equal(RepairTree.Fixed, File.ReadAllBytes(damaged));
        // The set removes repeats of the same address across frames, and the filter drops the
        // empty strings seen when no request existed.
        Assert.Equal([served.Nginx.Url("android_patch/3/ui$hero.single")], requested.Where(u => u.Length > 0));
        Assert.Equal(RepairTree.Good, File.ReadAllBytes(good));
        Assert.Equal("local edit", File.ReadAllText(notBundle));
        Assert.Equal("anything", File.ReadAllText(unlisted));
        Assert.Contains(w.Errors(), e => e.Contains("本地md5错误：ui$hero.single"));
        Assert.DoesNotContain(w.Errors(), e => e.Contains("ui$map.folder"));
    }

    [Fact]
    public void With_every_digest_matching_the_pass_succeeds_at_once_without_a_download()
    {
        using var w = Published.World(served.Nginx);
        w.Dir.Write("data/res/ui$map.folder", RepairTree.Good);
        string? result = null;
        var local = new Dictionary<string, bool> { ["ui$map.folder"] = true };
        var step = new CheckAssetMd5Processor(r => result = r, local, Published.Reader(("ui$map.folder", "1", RepairTree.Good)),
            w.Context, w.Timers);
        // No frame is pumped here: when nothing needs repair, the callback must run before Deal
        // returns.
        step.Deal();
        Assert.Equal("success", result);
        Assert.Null(step.Request);
    }

    [Theory]
    [InlineData("size", "bytes, the version list says")]
    [InlineData("md5", "has the MD5")]
    [InlineData("sha256", "has the SHA-256")]
    public async Task A_download_that_is_not_the_recorded_content_is_never_installed_and_is_retried_every_ten_seconds(string wrong, string problem)
    {
        using var w = Published.World(served.Nginx);
        var local = w.Dir.Write("data/res/ui$hero.single", "old"u8.ToArray());
        // The server's file differs from the record in exactly one respect.
        var recorded = RepairTree.Fixed.ToArray();
        // The size case records 1999 bytes against the 2000 served. Otherwise one bit of byte 10
        // is flipped, which keeps the length equal and lets the check reach the digests.
        if (wrong == "size") recorded = recorded[..^1];
        else recorded[10] ^= 1;
        var list = new VersionReader(false, Utils.Compress(JsonSerializer.SerializeToUtf8Bytes(new[]
        {
            new Dictionary<string, string>
            {
                // For sha256 the recorded MD5 is that of the served file, so the MD5 check passes
                // and only the SHA-256 can refuse it. In the md5 case both digests differ, and the
                // expected message shows that MD5 is the one reported.
                ["path"] = "ui$hero.single", ["patchVersion"] = "3", ["size"] = recorded.Length.ToString(),
                ["md5"] = Published.Md5(wrong == "sha256" ? RepairTree.Fixed : recorded), ["sha256"] = Published.Sha256(recorded),
            },
        })), "_version.json");
        string? result = null;
        var step = new CheckAssetMd5Processor(r => result = r, new() { ["ui$hero.single"] = true }, list, w.Context, w.Timers);
        step.Deal();

        int Refusals() => w.Errors().Count(e => e.Contains("下载CheckAssetMd5Processor下载失败:"));
        await w.PumpUntil(() => Refusals() == 1, () => step.Request?.www);
        // Counting begins after the first refusal, so the number covers one full wait plus the
        // second transfer.
        var frames = 0;
        await w.PumpUntil(() => Refusals() == 2, () => step.Request?.www, () => frames++);

        // 10 s of game time is 200 frames of 50 ms; the transfer itself takes a frame or two.
        Assert.InRange(frames, 200, 204);
        // A refusal does not end the pass: the callback stays silent while it goes on retrying,
        // and the old file remains.
        Assert.Null(result);
        Assert.Equal("old", File.ReadAllText(local));
        Assert.False(File.Exists(local + ".part"));
        Assert.Contains(w.Errors(), e => e.Contains("下载CheckAssetMd5Processor下载失败:ui$hero.single ") && e.Contains(problem));
    }
}
