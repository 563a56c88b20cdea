/*
 * Builds a package folder from a source folder, in two phases. Run first scans the source, gets
 * the lists and the left-out paths from FromSource or FromTree, and loads the key and settings.
 * Only then does it write: loose files, archives, the archive count, the optional files and, last,
 * the version list. WriteArchives reports through callbacks that share Run's running byte count,
 * and its archive count drives RemoveStaleArchives. The output folder may hold an earlier build,
 * so steps that produce nothing often delete what that build left.
 */
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Pack.Publish;
using Vondari.Pack.Signing;
using Vondari.Shell.Update;

namespace Vondari.Pack.Package;

/// <summary>What one package build is asked to do.</summary>
internal sealed record PackageRequest(
    string Source, string Version, string Output, bool Zip, string? Tree, string Platform,
    IReadOnlyList<string> Subpackages, string? BaseSettings, string? PublicKey);

/// <summary>
/// Writes the installed package's streaming assets for one resource version: the version list,
/// every file the package carries at its path (with --zip: map files loose and the rest in
/// packed archives "dataN.zip" counted by "files.text"), the sub-package list, and when asked
/// the base settings and the version-list public key. Built from a published tree, the lists are
/// the published ones byte for byte, so the records' patch versions match the server's folders.
/// </summary>
internal static class PackageBuilder
{
    /// <summary>An archive is read whole into memory by the client, so archives stay below this size.</summary>
    public const long ArchiveLimit = 32L << 20;

    public const string ArchiveCountFile = "files.text";

    public static int Run(PackageRequest request, TextWriter stdout, TextWriter stderr)
    {
        // Checked before the source is scanned or the output folder is created.
        ContentScan.CheckApart(request.Source, request.Output, "output folder");
        var version = request.Version;
        var scanned = ContentScan.Scan(request.Source, version, stderr);
        // With a published tree the lists are taken from it; without one they are computed from
        // the scan.
        var (list, subpackageList, leftOut) = request.Tree is null
            ? FromSource(request, scanned)
            : FromTree(request, scanned);
        // The key and settings are prepared before the output folder is touched, so an unreadable
        // one stops the build with an existing package still as it was.
        var publicKey = request.PublicKey is null ? null : KeyFiles.LoadPublicPem(request.PublicKey);
        var settings = request.BaseSettings is null ? null
            : BaseSettingsFile.WithResVersion(File.ReadAllBytes(request.BaseSettings), version, request.BaseSettings);

        var carried = scanned.Where(r => !leftOut.Contains(r.Path)).ToList();
        // The ordinal comparison is case-sensitive: with --zip, a name ending in ".MAP" goes into
        // an archive.
        var loose = request.Zip ? carried.Where(r => r.Path.EndsWith(".map", StringComparison.Ordinal)).ToList() : carried;
        var archived = request.Zip ? carried.Except(loose).ToList() : [];
        var output = request.Output;
        Directory.CreateDirectory(output);

        var progress = new ProgressLine(stderr, "packaging", carried.Sum(r => r.Size));
        var done = 0L;
        foreach (var record in loose)
        {
            AtomicFile.WriteAllBytes(SafePath.Resolve(output, record.Path), ContentScan.Read(record));
            done += record.Size;
            progress.Report(done);
        }
        // Both lambdas capture the variable done itself, so a report sees the bytes just added, on
        // top of those counted for loose files. With no files to archive, the result is 0.
        var archives = WriteArchives(archived, output, () => progress.Report(done), size => done += size);
        RemoveStaleArchives(output, archives);
        // Without --zip a count file from an earlier build must go, as the archives it counted
        // have just been removed. File.Delete does nothing when the file is absent.
        if (request.Zip)
            AtomicFile.WriteAllText(Path.Combine(output, ArchiveCountFile), archives.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else
            File.Delete(Path.Combine(output, ArchiveCountFile));

        // A sub-package list from an earlier build is deleted when this one has none, so it cannot
        // describe the wrong version.
        var subpackagePath = Path.Combine(output, SubpackageSet.FileName);
        if (subpackageList is not null)
            AtomicFile.WriteAllBytes(subpackagePath, subpackageList);
        else
            File.Delete(subpackagePath);
        // Unlike the sub-package list, a key file already in the output stays when no key is
        // given.
        if (publicKey is not null)
            AtomicFile.WriteAllText(Path.Combine(output, VersionListSignature.KeyFileName), publicKey);
        var settingsPath = Path.Combine(output, BaseSettingsFile.FileName);
        // Existing settings are never rewritten unasked; a differing resource version only brings
        // a warning, and none appears if no version can be read from them.
        if (settings is not null)
            AtomicFile.WriteAllBytes(settingsPath, settings);
        else if (File.Exists(settingsPath) && BaseSettingsFile.ResVersionOf(File.ReadAllBytes(settingsPath)) is { } packaged && packaged != version)
            stderr.WriteLine($"vondari pack: warning: the package's {BaseSettingsFile.FileName} says resource version {packaged}, not {version} (left as it is; --base-settings FILE rewrites it)");
        // Written last, so a build that fails earlier has not put the new version list in place.
        AtomicFile.WriteAllBytes(Path.Combine(output, VersionListFile.FileName), list);

        stdout.WriteLine($"{output}: version {version}, {carried.Count} files ({loose.Count} loose, {archived.Count} in {archives} archives), "
            + $"{leftOut.Count} left to sub-packages");
        return 0;
    }

    /// <summary>
    /// Computes the lists from the scan. The version list still covers files assigned to a
    /// sub-package; only the package's own copies are left out.
    /// </summary>
    private static (byte[] List, byte[]? Subpackages, HashSet<string> LeftOut) FromSource(PackageRequest request, List<ContentRecord> scanned)
    {
        var subpackages = SubpackageSet.Parse(request.Subpackages);
        subpackages.CheckAllUsed(scanned);
        var leftOut = scanned.Where(r => subpackages.NameOf(r.Path) is not null).Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
        return (VersionListFile.Encode(scanned), subpackages.IsEmpty ? null : subpackages.Encode(request.Version, scanned), leftOut);
    }

    /// <summary>The published lists of the version; the source folder must hold exactly the published content.</summary>
    private static (byte[] List, byte[]? Subpackages, HashSet<string> LeftOut) FromTree(PackageRequest request, List<ContentRecord> scanned)
    {
        var tree = new ServerTree(request.Tree!, request.Platform);
        var listPath = tree.VersionList(request.Version);
        if (!File.Exists(listPath))
            throw new InvalidDataException($"version {request.Version} is not published for {request.Platform} in {request.Tree}");
        // The raw bytes are kept and returned, while the decoded records serve only for the
        // comparison below.
        var list = File.ReadAllBytes(listPath);
        var published = VersionListFile.Decode(list, listPath).ToDictionary(r => r.Path, StringComparer.Ordinal);
        // The first half finds a scanned file that is unpublished or differs. If there is none, a
        // different count means the tree has extra files, and the first of those is named. With a
        // and b scanned and a, b and c published, the result is c.
        var mismatch = scanned.FirstOrDefault(r => !published.TryGetValue(r.Path, out var p) || !p.SameContent(r))?.Path
            ?? (published.Count != scanned.Count ? published.Keys.First(k => !scanned.Any(r => r.Path == k)) : null);
        if (mismatch is not null)
            throw new InvalidDataException($"{request.Source} differs from published version {request.Version} at \"{mismatch}\"");

        // A version published without sub-packages has no such file, so nothing is left out.
        var subpackagePath = tree.SubpackageList(request.Version);
        if (!File.Exists(subpackagePath))
            return (list, null, new HashSet<string>(StringComparer.Ordinal));
        var subpackages = File.ReadAllBytes(subpackagePath);
        // The targets are compared with record paths in Run, so they decide which files the
        // package omits.
        var targets = new VersionSortReader(true, "list", subpackages, onlyTarget: true).list.Select(a => a.Target);
        return (list, subpackages, targets.ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>Fills "data1.zip", "data2.zip", … in path order, each up to <see cref="ArchiveLimit"/>; returns the count.</summary>
    private static int WriteArchives(List<ContentRecord> files, string output, Action report, Action<long> add)
    {
        var count = 0;
        var start = 0;
        while (start < files.Count)
        {
            var end = start;
            var size = 0L;
            // The body runs before the limit is tested, so each archive takes at least one file
            // and the outer loop always advances. Files of 20, 10 and 5 MiB give data1.zip with
            // the first two, since 35 MiB would pass the 32 MiB limit, and data2.zip with the
            // third. A 40 MiB file gets an archive to itself.
            do
            {
                // Entry overhead counts too: a UTF-16 char takes at most three bytes in UTF-8, so
                // three per char bounds the path's size.
                size += files[end].Size + 8 + files[end].Path.Length * 3;
                end++;
            }
            while (end < files.Count && size + files[end].Size <= ArchiveLimit);
            count++;
            var archive = new MemoryStream();
            PackedArchive.Write(archive, files.Skip(start).Take(end - start).Select(file =>
            {
                var data = File.ReadAllBytes(file.Source!);
                // Add comes before report, which reads the total that add has just raised.
                add(data.Length);
                report();
                return (file.Path, (ReadOnlyMemory<byte>)data);
            }));
            AtomicFile.WriteAllBytes(Path.Combine(output, $"data{count}.zip"), archive.GetBuffer().AsSpan(0, (int)archive.Length));
            start = end;
        }
        if (count > short.MaxValue)
            throw new InvalidDataException($"{count} archives are more than the client counts");
        return count;
    }

    /// <summary>Archives beyond the new count (or all, without --zip) are left from an earlier build: removed.</summary>
    private static void RemoveStaleArchives(string output, int count)
    {
        foreach (var path in Directory.EnumerateFiles(output, "data*.zip"))
        {
            var name = Path.GetFileName(path);
            // With a count of 2, data3.zip goes and data1.zip stays; a count of 0 removes every
            // number that parses. The last test catches spellings such as data02.zip, which parses
            // to 2 but is not the name WriteArchives uses. Names that IsArchiveName rejects are
            // kept.
            if (ContentScan.IsArchiveName(name) && int.TryParse(name["data".Length..^".zip".Length], out var n) && (n > count || n < 1 || name != $"data{n}.zip"))
                File.Delete(path);
        }
    }
}
