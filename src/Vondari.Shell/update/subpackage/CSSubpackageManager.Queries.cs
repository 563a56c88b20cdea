namespace Vondari.Shell.Update;

/// <summary>What the scripts and the asset loader ask: is a file still missing, and which files come first.</summary>
public sealed partial class CSSubpackageManager
{
    /// <summary>True when any of the asset paths still lacks one of its bundles.</summary>
    public bool HaveSubpackageFile(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return paths.Any(HaveSubpackageFileSingle);
    }

    public bool HaveSubpackageFileSingle(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return DependentPhysicalPaths(path).Any(HaveSubpackagePhysicalFile);
    }

    /// <summary>True until the file has been written (status 3).</summary>
    public bool HaveSubpackagePhysicalFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return subDict.TryGetValue(path, out var record) && Volatile.Read(ref record.status) != VersionSortAsset.StatusWritten;
    }

    /// <summary>Moves the still-missing bundles of the asset paths to the front, in request order.</summary>
    public void AddOptimalFile(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var path in paths)
        {
            foreach (var physical in DependentPhysicalPaths(path))
            {
                if (!subDict.TryGetValue(physical, out var record)) continue;
                if (ReferenceEquals(record, loadingAsset) || optimalList.Contains(record)) continue;
                if (Volatile.Read(ref record.status) != VersionSortAsset.StatusPending) continue;
                optimalList.Add(record);
            }
        }
        PublishPending();
    }

    /// <summary>True when the package can supply the file: no stream list is loaded, or it names the file.</summary>
    public bool CheckInSteam(string path) => streamReader is null || streamReader.dict.ContainsKey(path);

    public bool isExtendFile(string path) => extendReader is not null && extendReader.dict.ContainsKey(path);
}
