using System.Globalization;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Update;

/// <summary>
/// A patch that starts where an earlier one stopped (its marker directory is still there) cannot
/// trust the installed list: the earlier run may have put files of another version in place, for
/// a version the server has since withdrawn. So such a run compares the newest list with the disk
/// itself, and afterwards removes what the newest version does not name. The same removal follows
/// a patch back to an older version (a server that rolled back).
/// </summary>
internal static class PatchRepair
{
    /// <summary>True when a patch run began its downloads and never installed its lists.</summary>
    public static bool Interrupted(string patchRoot) => Directory.Exists(patchRoot);

    /// <summary>
    /// The records whose file is not on disk with the listed size and digest (in the resource
    /// directory, or unchanged in the package), in the list's order; scripts arrive in bundles and
    /// are never queued. Maps are stored unwrapped, so their bytes cannot be compared: a map is
    /// kept when the installed list already names its content and the earlier run did not mark it
    /// as replaced.
    /// </summary>
    public static Queue<VersionAsset> DiskDifference(IEnumerable<VersionAsset> records, string res, string package,
        string scriptSuffix, IReadOnlyDictionary<string, VersionAsset> installed, IReadOnlySet<string> marked, out long size)
    {
        var queue = new Queue<VersionAsset>();
        size = 0;
        foreach (var record in records)
        {
            if (record.Path.EndsWith(scriptSuffix, StringComparison.Ordinal)) continue;
            var present = record.Path.EndsWith(".map", StringComparison.Ordinal)
                ? installed.TryGetValue(record.Path, out var had) && had.SameContent(record) && !marked.Contains(record.Path)
                : OnDisk(SafePath.Resolve(res, record.Path), record) || OnDisk(SafePath.Resolve(package, record.Path), record);
            if (present) continue;
            size += int.Parse(record.Size, NumberStyles.None, CultureInfo.InvariantCulture);
            queue.Enqueue(record);
        }
        return queue;
    }

    private static bool OnDisk(string file, VersionAsset record)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists && info.Length.ToString(CultureInfo.InvariantCulture) == record.Size
                && ContentCheck.Problem(record, File.ReadAllBytes(file)) is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The files an earlier run marked as put in place, as relative names.</summary>
    public static IEnumerable<string> Marked(string patchRoot) =>
        Directory.Exists(patchRoot)
            ? Directory.EnumerateFiles(patchRoot, "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(AtomicFile.PartSuffix, StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(patchRoot, f).Replace('\\', '/'))
            : [];

    /// <summary>
    /// Part files an interrupted write left below the resource directory, except those of the
    /// files still to fetch: their bytes are kept and the download resumes after them.
    /// </summary>
    public static void RemovePartFiles(string res, IEnumerable<VersionAsset> toFetch)
    {
        if (!Directory.Exists(res)) return;
        var resumable = toFetch.Select(r => SafePath.Resolve(res, r.Path) + AtomicFile.PartSuffix).ToHashSet(StringComparer.Ordinal);
        foreach (var part in Directory.EnumerateFiles(res, "*" + AtomicFile.PartSuffix, SearchOption.AllDirectories))
            if (!resumable.Contains(Path.GetFullPath(part))) File.Delete(part);
    }

    /// <summary>
    /// Removes the files among <paramref name="candidates"/> that the newest list does not name,
    /// leaving the shell's own files alone; empty folders left behind go too.
    /// </summary>
    public static void RemoveUnlisted(string res, IEnumerable<string> candidates, IReadOnlyDictionary<string, VersionAsset> newest)
    {
        foreach (var path in candidates.Distinct(StringComparer.Ordinal))
        {
            if (newest.ContainsKey(path) || ShellFileNames.IsReserved(path) || !SafePath.IsSafe(path)) continue;
            var file = SafePath.Resolve(res, path);
            if (!File.Exists(file)) continue;
            File.Delete(file);
            for (var dir = Path.GetDirectoryName(file); dir is not null && dir.Length > Path.GetFullPath(res).Length
                 && !Directory.EnumerateFileSystemEntries(dir).Any(); dir = Path.GetDirectoryName(dir))
                Directory.Delete(dir);
        }
    }
}
