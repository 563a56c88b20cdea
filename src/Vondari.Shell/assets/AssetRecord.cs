using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>Which bundles every logical path needs, and the memory mode of each bundle.</summary>
public sealed class AssetRecord
{
    public readonly Dictionary<string, string[]> dependentPhysicalPathsDict = new(StringComparer.Ordinal);

    public readonly Dictionary<string, int> memoryStrategyDict = new(StringComparer.Ordinal);

    private AssetRecord()
    {
    }

    /// <summary>The current record; null until the record bundle has been read.</summary>
    public static AssetRecord? Instance { get; internal set; }

    /// <summary>
    /// Builds a fresh record and makes it current; marks made on the old one are gone. A missing
    /// record object gives an empty record. A logical path listed twice keeps its first entry.
    /// </summary>
    public static void Initialize(AssetRecordScriptableObject? obj)
    {
        var record = new AssetRecord();
        if (obj is null) Log.Error("the asset record bundle holds no asset record; no asset can be found");
        foreach (var entry in obj?.dependencyEntries ?? [])
        {
            if (entry?.path is null || entry.physicalPaths is null) continue;
            if (!record.dependentPhysicalPathsDict.TryAdd(entry.path, entry.physicalPaths))
                Log.Warn("the asset record lists " + entry.path + " twice; the first entry is kept");
        }
        Instance = record;
    }

    /// <summary>The bundles of a logical path, dependencies first; empty for a path the record does not hold.</summary>
    public string[] GetDependentPhysicalPaths(string path) =>
        path is not null && dependentPhysicalPathsDict.TryGetValue(path, out var paths) ? paths : [];

    public bool HasAsset(string path) => path is not null && dependentPhysicalPathsDict.ContainsKey(path);

    /// <summary>Sets the mode of every bundle of the logical path, dependencies included.</summary>
    public void ChangeMemoryStrategy(string path, int mode)
    {
        foreach (var physicalPath in GetDependentPhysicalPaths(path))
            memoryStrategyDict[physicalPath] = mode;
    }

    public int GetMemeoryStrategy(string physicalPath) =>
        physicalPath is not null && memoryStrategyDict.TryGetValue(physicalPath, out var mode) ? mode : AssetMemoryMode.RERERENCE;
}
