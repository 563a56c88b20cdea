using System.Security.Cryptography;
using Vondari.Shell.Update;
using Vondari.Shell.Tests.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>
/// A copy of the packed sample game's content-server tree (versions 1000 and 1001, signed) in a
/// temporary directory, to which a test publishes further versions with the real content tool.
/// The installed package stays the sample's: version 1000 with the public key.
/// </summary>
internal sealed class SampleSite : IDisposable
{
    public SampleSite()
    {
        Dir = new TempDir("vondari-upd-");
        UpdateRun.Copy(SamplePackage.Tree, Tree);
    }

    public TempDir Dir { get; }

    public string Tree => Dir["tree"];

    public static string Package => SamplePackage.Package;

    /// <summary>A headless player's arguments: the sample package unless another is named, the given content server, the stage it ends at.</summary>
    public static string[] PlayArgs(string data, string cdn, string stage = "main", int timeout = 60, string? package = null) =>
        ["--headless", "--data", data, "--package", package ?? Package, "--cdn", cdn, "--exit-at", stage, "--timeout",
            timeout.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    public static string PrivateKey => Path.Combine(PackTool.SampleKeys, "private.pem");

    public string PatchDir(string version) => Path.Combine(Tree, "android_patch", version);

    public Dictionary<string, VersionAsset> List(string version) =>
        new VersionReader(false, Path.Combine(PatchDir(version), AssetUpdater.VersionFile)).dict;

    /// <summary>Lays out the complete resource folder of a published version, each file from the folder its record names.</summary>
    public string Materialize(string version, string into)
    {
        foreach (var record in List(version).Values)
        {
            var to = Path.Combine(into, record.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(PatchDir(record.PatchVersion), record.Path), to, overwrite: true);
        }
        return into;
    }

    /// <summary>
    /// Publishes <paramref name="version"/>: the newest version's files, changed by
    /// <paramref name="change"/> (which gets the resource folder), signed with the sample key
    /// unless <paramref name="signed"/> is off.
    /// </summary>
    public void Publish(string version, string from, Action<string> change, bool signed = true)
    {
        var source = Materialize(from, Dir["src-" + version]);
        change(source);
        string[] args = ["publish", source, "--version", version, "--tree", Tree];
        PackTool.Run(signed ? [.. args, "--key", PrivateKey] : args);
    }

    /// <summary>Files of deterministic random content: <paramref name="count"/> of them, a few of several MB.</summary>
    public static void AddFiles(string root, int seed, int count, string folder = "big")
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var size = i % 8 == 0 ? random.Next(2_000_000, 4_000_000) : random.Next(1_000, 200_000);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var path = Path.Combine(root, folder, $"f{i:D2}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// Why the local directory does not hold <paramref name="version"/> exactly, or null when it
    /// does: the installed list is that version's, and every listed file is on disk with the
    /// listed size and MD5, or, unchanged since the package's version, only in the package.
    /// Scripts travel in the script bundles and sub-package files arrive later in the background:
    /// both are skipped (a sub-package file that is on disk is still checked).
    /// </summary>
    public string? Mismatch(string data, string version)
    {
        var res = Path.Combine(data, "res");
        var installed = Path.Combine(res, AssetUpdater.VersionFile);
        if (!File.Exists(installed)) return "no installed version list";
        if (!File.ReadAllBytes(installed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(PatchDir(version), AssetUpdater.VersionFile))))
            return "the installed version list is not the one of " + version;
        var streaming = Path.Combine(Package, "StreamingAssets");
        var later = new VersionSortReader(true, "list", File.ReadAllBytes(Path.Combine(streaming, CSSubpackageManager.ListFileName)), onlyTarget: true)
            .list.Select(a => a.Target).ToHashSet(StringComparer.Ordinal);
        foreach (var record in List(version).Values)
        {
            if (record.Path.EndsWith(".lua", StringComparison.Ordinal)) continue;
            var local = Path.Combine(res, record.Path);
            string file;
            if (File.Exists(local)) file = local;
            else if (later.Contains(record.Path)) continue;
            else if (File.Exists(Path.Combine(streaming, record.Path))) file = Path.Combine(streaming, record.Path);
            else return record.Path + " is missing";
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length.ToString() != record.Size) return $"{record.Path} has {bytes.Length} bytes, the list says {record.Size}";
            if (Convert.ToBase64String(MD5.HashData(bytes)) != record.Md5) return record.Path + " has another MD5";
        }
        return null;
    }

    public void Dispose() => Dir.Dispose();
}
