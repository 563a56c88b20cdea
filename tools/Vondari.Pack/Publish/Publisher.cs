using System.Security.Cryptography;
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Pack.Signing;

namespace Vondari.Pack.Publish;

/// <summary>What one publish is asked to do.</summary>
internal sealed record PublishRequest(
    string Source, string Version, string Tree, string Platform,
    string? BaseSettings, IReadOnlyList<string> Subpackages, string? Key);

/// <summary>
/// Publishes a resource folder as one resource version into a content-server tree. Files whose
/// content is unchanged since the newest published version keep that version's patch folder, so
/// the new patch folder holds only what is new or changed. Files are written first and the lists
/// that make the version visible last: the version list (after its signature), the patch list,
/// then the remote base settings that announce the version to clients. A publish cut short
/// leaves the previous tree in force.
/// </summary>
internal static class Publisher
{
    public static int Run(PublishRequest request, TextWriter stdout, TextWriter stderr)
    {
        ContentScan.CheckApart(request.Source, request.Tree, "tree");
        var tree = new ServerTree(request.Tree, request.Platform);
        var version = request.Version;
        var subpackages = SubpackageSet.Parse(request.Subpackages);
        using var key = request.Key is null ? null : KeyFiles.LoadPrivate(request.Key);

        var scanned = ContentScan.Scan(request.Source, version, stderr);
        subpackages.CheckAllUsed(scanned);
        var patchList = PatchListFile.Read(tree.PatchList);
        var settings = BaseSettingsFile.WithResVersion(ReadBaseSettings(request, tree, patchList.Newest), version,
            request.BaseSettings ?? tree.RemoteBaseSettings);
        var subpackageList = subpackages.IsEmpty ? null : subpackages.Encode(version, scanned);

        if (patchList.Versions.Contains(version))
            return AlreadyPublished(request, tree, patchList.Newest!, scanned, settings, subpackageList, stdout);
        if (patchList.Newest is { } newest && VersionOrder.Compare(version, newest) <= 0)
            throw new InvalidDataException($"version {version} does not sort after the newest published version {newest}; clients would never pick it");

        var previous = patchList.Newest is { } last ? ReadList(tree, last) : [];
        var records = AssignPatchVersions(scanned, previous, tree);
        var changed = records.Where(r => r.PatchVersion == version).ToList();
        var list = VersionListFile.Encode(records);

        CopyChanged(changed, tree, version, stderr);
        AtomicFile.WriteAllBytes(tree.PatchBaseSettings(version), settings);
        if (key is not null)
            AtomicFile.WriteAllBytes(tree.PatchBaseSettingsSignature(version),
                KeyFiles.Sign(key, settings, Shell.Update.VersionListSignature.BaseSettingsName(version)));
        if (subpackageList is not null)
            AtomicFile.WriteAllBytes(tree.SubpackageList(version), subpackageList);
        if (key is not null)
            AtomicFile.WriteAllBytes(tree.Signature(version), KeyFiles.Sign(key, list, version));
        AtomicFile.WriteAllBytes(tree.VersionList(version), list);
        AtomicFile.WriteAllBytes(tree.PatchList, patchList.EncodeWith(version));
        AtomicFile.WriteAllBytes(tree.RemoteBaseSettings, settings);

        if (key is null)
            stderr.WriteLine($"vondari pack: warning: no --key given, version {version} is published unsigned");
        var paths = records.Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
        var removed = previous.Count(p => !paths.Contains(p.Path));
        stdout.WriteLine($"{tree.Platform} version {version}: {records.Count} files, {changed.Count} new or changed, "
            + $"{removed} removed{(patchList.Newest is { } since ? " since " + since : "")}, {(key is null ? "unsigned" : "signed")}");
        return 0;
    }

    /// <summary>The given settings, else the tree's remote copy, else those of the newest version.</summary>
    private static byte[] ReadBaseSettings(PublishRequest request, ServerTree tree, string? newest)
    {
        if (request.BaseSettings is not null)
            return File.ReadAllBytes(request.BaseSettings);
        if (File.Exists(tree.RemoteBaseSettings))
            return File.ReadAllBytes(tree.RemoteBaseSettings);
        if (newest is not null && File.Exists(tree.PatchBaseSettings(newest)))
            return File.ReadAllBytes(tree.PatchBaseSettings(newest));
        throw new UsageException("the first publish into a tree needs --base-settings FILE");
    }

    private static List<ContentRecord> ReadList(ServerTree tree, string version)
    {
        var path = tree.VersionList(version);
        if (!File.Exists(path))
            throw new InvalidDataException($"the patch list names version {version}, but {path} is missing");
        return VersionListFile.Decode(File.ReadAllBytes(path), path);
    }

    /// <summary>
    /// An unchanged file keeps the patch folder it was published in, as long as that folder still
    /// holds it; everything else is new in this version. The hot-swap text is the exception: the
    /// client reads it from the folder of the version it runs, so every version carries its own.
    /// </summary>
    private static List<ContentRecord> AssignPatchVersions(List<ContentRecord> scanned, List<ContentRecord> previous, ServerTree tree)
    {
        var byPath = previous.ToDictionary(r => r.Path, StringComparer.Ordinal);
        return scanned.Select(record =>
            record.Path != Shell.Update.HotswapProcessor.FileName
            && byPath.TryGetValue(record.Path, out var old) && old.SameContent(record)
            && File.Exists(tree.PatchFile(old.PatchVersion, record.Path))
            && new FileInfo(tree.PatchFile(old.PatchVersion, record.Path)).Length == record.Size
                ? record with { PatchVersion = old.PatchVersion }
                : record).ToList();
    }

    private static void CopyChanged(List<ContentRecord> changed, ServerTree tree, string version, TextWriter stderr)
    {
        var progress = new ProgressLine(stderr, "publishing", changed.Sum(r => r.Size));
        var done = 0L;
        foreach (var record in changed)
        {
            var data = ContentScan.Read(record);
            if (Convert.ToHexStringLower(SHA256.HashData(data)) != record.Sha256)
                throw new InvalidDataException($"\"{record.Path}\" changed while it was being published");
            AtomicFile.WriteAllBytes(tree.PatchFile(version, record.Path), data);
            done += data.Length;
            progress.Report(done);
        }
    }

    /// <summary>The same content again is a no-op; anything else under a published version is refused.</summary>
    private static int AlreadyPublished(PublishRequest request, ServerTree tree, string newest, List<ContentRecord> scanned,
        byte[] settings, byte[]? subpackageList, TextWriter stdout)
    {
        var version = request.Version;
        var published = ReadList(tree, version);
        var sameFiles = published.Count == scanned.Count
            && published.Zip(scanned).All(p => p.First.Path == p.Second.Path && p.First.SameContent(p.Second));
        var sameSettings = request.BaseSettings is null || SameBytes(tree.PatchBaseSettings(version), settings);
        var sameSubpackages = subpackageList is null
            ? !File.Exists(tree.SubpackageList(version))
            : SameBytes(tree.SubpackageList(version), subpackageList);
        if (!(sameFiles && sameSettings && sameSubpackages))
            throw new InvalidDataException($"version {version} is already published with other {(sameFiles ? "settings" : "content")}; publish a newer version");
        // A publish cut short after the patch list still has to announce the newest version.
        var patchSettings = File.ReadAllBytes(tree.PatchBaseSettings(version));
        if (version == newest && !SameBytes(tree.RemoteBaseSettings, patchSettings))
        {
            AtomicFile.WriteAllBytes(tree.RemoteBaseSettings, patchSettings);
            stdout.WriteLine($"{tree.Platform} version {version} is already published; wrote the remote base settings that an interrupted publish left out");
            return 0;
        }
        stdout.WriteLine($"{tree.Platform} version {version} is already published with this content; nothing written");
        return 0;
    }

    private static bool SameBytes(string path, byte[] content) =>
        File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content);
}
