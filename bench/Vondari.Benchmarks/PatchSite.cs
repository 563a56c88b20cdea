using System.Text.Json;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// A content server on loopback announcing resource version "2", whose patch brings
/// <paramref name="megabytes"/> MB in files of 4 KB to 4 MB over an install of version "1" that holds none of them.
/// </summary>
internal sealed class PatchSite : IDisposable
{
    public const string Version = "2";
    private const int MinSize = 4 << 10;
    private const int MaxSize = 4 << 20;

    public PatchSite(int megabytes)
    {
        Tree = new TempDir("vondari-bench-patch-");
        Nginx = NginxServer.Start(Tree.Path);
        var patch = Tree[$"android_patch/{Version}"];
        var records = new List<(string Path, string Version, string File)>();
        var buffer = new byte[MaxSize];
        var random = new Random(7);
        foreach (var (size, i) in Sizes(megabytes).Select((s, i) => (s, i)))
        {
            var path = $"assets/d{i % 10}/f{i:D3}.bin";
            var file = Path.Combine(patch, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            random.NextBytes(buffer.AsSpan(0, size));
            File.WriteAllBytes(file, buffer.AsSpan(0, size).ToArray());
            records.Add((path, Version, file));
            Paths.Add(path);
            Bytes += size;
        }
        Tree.Write($"android_patch/{Version}/{AssetUpdater.VersionFile}", PatchStartup.List(records));
        Tree.Write($"android_patch/{Version}/{BaseSetting.FileName}", PatchStartup.BaseSettings(Version, Nginx.BaseUrl));
        Tree.Write("android_patch/patch_list.json", JsonSerializer.Serialize(new[] { new Dictionary<string, string> { ["version"] = Version } }));
        Tree.Write("android/" + BaseSetting.FileName, PatchStartup.BaseSettings(Version, Nginx.BaseUrl));
    }

    public TempDir Tree { get; }
    public NginxServer Nginx { get; }
    public List<string> Paths { get; } = new();
    public long Bytes { get; }

    public string Url(string path) => Nginx.Url($"android_patch/{Version}/{path}");

    /// <summary>
    /// 500 files per 300 MB, their sizes spread evenly on a log scale from 4 KB to 4 MB and then scaled
    /// so that they add up to the total; the same sizes on every run.
    /// </summary>
    public static List<int> Sizes(int megabytes)
    {
        var count = Math.Max(1, 500 * megabytes / 300);
        var random = new Random(11);
        var raw = Enumerable.Range(0, count).Select(_ => MinSize * Math.Pow(MaxSize / (double)MinSize, random.NextDouble())).ToList();
        var total = (long)megabytes << 20;
        var sizes = raw;
        // A few rounds of scaling and clamping bring the sum to the total within the size bounds.
        for (var round = 0; round < 20; round++)
        {
            var scale = total / sizes.Sum();
            sizes = sizes.Select(s => Math.Clamp(s * scale, MinSize, MaxSize)).ToList();
        }
        var result = sizes.Select(s => (int)s).ToList();
        return result;
    }

    /// <summary>Lays out version "1", installed and complete, with none of the patch's files.</summary>
    public void SeedInstalled(string data)
    {
        var res = Path.Combine(data, "res");
        Directory.CreateDirectory(res);
        File.WriteAllBytes(Path.Combine(res, AssetUpdater.VersionFile), PatchStartup.List([]));
        File.WriteAllText(Path.Combine(res, AssetUpdater.FirstSetupAllTag), "1");
        File.WriteAllText(Path.Combine(res, BaseSetting.FileName), PatchStartup.BaseSettings("1", Nginx.BaseUrl));
    }

    public void Dispose()
    {
        Nginx.Dispose();
        Tree.Dispose();
    }
}
