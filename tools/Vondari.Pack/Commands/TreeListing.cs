using Vondari.Engine.Storage;

namespace Vondari.Pack.Commands;

/// <summary>One file of a tree: its "/"-separated name below the root and its full path.</summary>
internal readonly record struct TreeFile(string Name, string FullPath, long Length);

internal static class TreeListing
{
    /// <summary>
    /// Every file below <paramref name="root"/> in ordinal name order, so that the same tree
    /// always gives the same output; <paramref name="exclude"/> (the output file) is left out. A
    /// symbolic link anywhere below the root is refused: its target may lie outside the folder,
    /// and what is packed is only ever what the folder itself holds.
    /// </summary>
    public static List<TreeFile> List(string root, string? exclude)
    {
        var fullRoot = Path.GetFullPath(root);
        var skip = exclude is null ? null : Path.GetFullPath(exclude);
        var files = new List<TreeFile>();
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        foreach (var entry in new DirectoryInfo(fullRoot).EnumerateFileSystemInfos("*", walk))
        {
            var path = entry.FullName;
            if (skip is not null && (path == skip || path == skip + AtomicFile.PartSuffix))
                continue;
            var name = Path.GetRelativePath(fullRoot, path).Replace(Path.DirectorySeparatorChar, '/');
            if (entry.LinkTarget is not null)
                throw new InvalidDataException($"cannot pack \"{SafePath.Printable(name)}\": it is a symbolic link");
            if (entry is not FileInfo file)
                continue;
            if (SafePath.Problem(name) is { } problem)
                throw new InvalidDataException($"cannot pack \"{SafePath.Printable(name)}\": {problem}");
            files.Add(new TreeFile(name, path, file.Length));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }
}
