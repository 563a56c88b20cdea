using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vondari.Engine.Platform;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>A content-server tree ("android", "android_patch") served by nginx on loopback.</summary>
internal sealed class UpdateSite() : NginxFixture("vondari-site-")
{
    public static string BaseSettings(string resVersion, string cdn) => BaseSettingsText.For(resVersion, cdn);

    /// <summary>A compressed version list of (path, patch folder, content), with the extra "sha256" key.</summary>
    public static byte[] List(params (string Path, string Version, byte[] Content)[] records)
    {
        var json = JsonSerializer.Serialize(records.Select(r => new Dictionary<string, string>
        {
            ["path"] = r.Path,
            ["patchVersion"] = r.Version,
            ["size"] = r.Content.Length.ToString(),
            ["md5"] = Convert.ToBase64String(MD5.HashData(r.Content)),
            ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(r.Content)),
        }));
        return Utils.Compress(Encoding.UTF8.GetBytes(json));
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Announces <paramref name="version"/> as the remote resource version.</summary>
    public void Announce(string version, params string[] patchList)
    {
        Tree.Write("android/_base_setting.json", BaseSettings(version, Nginx.BaseUrl));
        Tree.Write("android_patch/patch_list.json",
            JsonSerializer.Serialize(patchList.Select(v => new Dictionary<string, string> { ["version"] = v })));
    }

    /// <summary>
    /// Publishes a patch folder: its complete list over <paramref name="current"/> (path → folder,
    /// content), the files whose folder is this one, and its base settings.
    /// </summary>
    public byte[] Publish(string version, params (string Path, string Version, byte[] Content)[] current)
    {
        var list = List(current);
        Tree.Write($"android_patch/{version}/_version.json", list);
        Tree.Write($"android_patch/{version}/_base_setting.json", BaseSettings(version, Nginx.BaseUrl));
        foreach (var (path, folder, content) in current)
            if (folder == version) Tree.Write($"android_patch/{version}/{path}", content);
        return list;
    }

    /// <summary>The paths requested below "android_patch/", in order, without query strings.</summary>
    public List<string> Requested() => Nginx.AccessLog.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => line.Split('"')[1].Split(' ')[1].Split('?')[0])
        .Where(p => p.StartsWith("/android_patch/", StringComparison.Ordinal))
        .Select(p => p["/android_patch/".Length..])
        .ToList();
}

/// <summary>
/// One start of the shell against an <see cref="UpdateSite"/>, on a manual clock. Before every
/// frame it waits for the update's transfers and writer threads, so game time never runs ahead of
/// the network or the disk. A size dialog for a mobile network is confirmed as a player would.
/// </summary>
internal sealed class UpdateRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly bool useZip = CSVersion.useZip;
    private readonly bool loadAllRes = CSVersion.loadAllRes;

    public UpdateRun(UpdateSite site, Action<string>? preparePackage = null, string? seedData = null)
    {
        World = new ShellWorld(DeviceKind.Android, package =>
        {
            // These runs bring their own lists and keys; the sample package's would only get in the way.
            foreach (var packed in new[] { "_version.json", UpdateOptions.PublicKeyFileName })
                File.Delete(Path.Combine(package, "StreamingAssets", packed));
            File.WriteAllText(Path.Combine(package, "StreamingAssets", BaseSetting.FileName),
                UpdateSite.BaseSettings("1", site.Nginx.BaseUrl));
            preparePackage?.Invoke(Path.Combine(package, "StreamingAssets"));
        }, remoteResVersion: null);
        if (seedData != null) Copy(seedData, World.DataDir);
        Context.UpdateOptions.Verifier = Verifier;
        // These sites publish no hot-swap text; the hot-swap step has tests of its own.
        Context.needhotswap = false;
    }

    public ShellWorld World { get; }
    public GameContext Context => World.Context;
    public FakeVerifier Verifier { get; } = new();
    public string Res => Path.Combine(World.DataDir, "res");
    public List<float> ProgressSeen { get; } = new();

    public AlertWindow? Alert => World.World.Find(AlertWindow.TemplateName) is null ? null : Context.AlertWindow;

    /// <summary>Starts the shell and steps until the update completed or stopped on a message.</summary>
    public bool Run(int maxFrames = 20_000)
    {
        World.World.LoadSceneNow("Start");
        return Continue(maxFrames);
    }

    /// <summary>Steps a start already under way until the update completed or stopped on a message.</summary>
    public bool Continue(int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (Context.UpdateCompleted) return true;
            if (Alert is { IsShown: true } alert)
            {
                if (!alert.TipsText.StartsWith("检查到游戏当前版本需要更新", StringComparison.Ordinal))
                {
                    Settle();
                    return false;
                }
                alert.OnSubmitButClick();
            }
            Assert.True(Context.assetUpdater?.WaitForWork(Patience) ?? true, "the update's work did not finish");
            World.Host.Step(TimeSpan.FromMilliseconds(10));
            if (!Context.UpdateCompleted && Context.LoadingPage is { } page) ProgressSeen.Add(page.ProgressValue);
        }
        return Context.UpdateCompleted;
    }

    /// <summary>Lets the transfers still under way behind a dialog finish, as they do behind a real one.</summary>
    private void Settle()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.True(Context.assetUpdater?.WaitForWork(Patience) ?? true, "the update's work did not finish");
            World.Host.Step(TimeSpan.FromMilliseconds(10));
        }
        Assert.True(Context.assetUpdater?.WaitForWork(Patience) ?? true);
    }

    /// <summary>A data directory holding version 1 as a completed earlier start left it.</summary>
    public static void SeedInstalled(string data, UpdateSite site, params (string Path, string Version, byte[] Content)[] files)
    {
        var res = Path.Combine(data, "res");
        Directory.CreateDirectory(res);
        File.WriteAllBytes(Path.Combine(res, AssetUpdater.VersionFile), UpdateSite.List(files));
        File.WriteAllText(Path.Combine(res, AssetUpdater.FirstSetupAllTag), "1");
        File.WriteAllText(Path.Combine(res, BaseSetting.FileName), UpdateSite.BaseSettings("1", site.Nginx.BaseUrl));
        foreach (var (path, _, content) in files)
        {
            var full = Path.Combine(res, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, path.EndsWith(".map", StringComparison.Ordinal) ? Utils.Decompress(content) : content);
        }
    }

    public string Message => Context.LoadingPage?.Message ?? "";

    public byte[] Local(string path) => File.ReadAllBytes(Path.Combine(Res, path));

    /// <summary>Every resource file with its digest, for before-and-after comparisons; the channel file is the package's.</summary>
    public Dictionary<string, string> Snapshot(string below = "res") =>
        Directory.GetFiles(Path.Combine(World.DataDir, below), "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "zeplo_config.xml")
            .ToDictionary(f => Path.GetRelativePath(World.DataDir, f), f => Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(f))));

    public void Dispose()
    {
        CSVersion.useZip = useZip;
        CSVersion.loadAllRes = loadAllRes;
        World.Dispose();
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>Stands in for the signature check: answers as told and remembers what it was asked.</summary>
internal sealed class FakeVerifier : IVersionListVerifier
{
    public bool Answer { get; set; } = true;

    /// <summary>Answers for the first checks, in order; <see cref="Answer"/> once they are used up.</summary>
    public Queue<bool> Answers { get; set; } = new();

    public List<(string Version, string Signature)> Asked { get; } = new();

    public bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem)
    {
        Asked.Add((patchVersion, Encoding.UTF8.GetString(signature)));
        return Answers.TryDequeue(out var answer) ? answer : Answer;
    }
}
