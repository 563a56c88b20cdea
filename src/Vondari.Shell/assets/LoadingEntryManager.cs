namespace Vondari.Shell.Assets;

/// <summary>
/// The requests waiting for their bundles. Once per frame the poll answers the complete ones,
/// newest first and at most <see cref="AnswersPerFrame"/>. Main thread only.
/// </summary>
public static class LoadingEntryManager
{
    public const int AnswersPerFrame = 15;

    internal static readonly Queue<LoadingEntry> _pool = new();
    internal static readonly List<LoadingEntry> _onboardList = new();

    public static void LoadEntry(string[] physicalPaths, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(physicalPaths);
        ArgumentNullException.ThrowIfNull(callback);
        var entry = _pool.Count > 0 ? _pool.Dequeue() : new LoadingEntry();
        entry.physicalPaths = physicalPaths;
        entry.singleModeCallback = callback;
        _onboardList.Add(entry);
    }

    public static void RecycleEntry(LoadingEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.physicalPaths = [];
        entry.singleModeCallback = null;
        _pool.Enqueue(entry);
    }

    /// <summary>True when every path is in the pool; true for an empty list.</summary>
    public static bool IsPhysicalPathListLoaded(string[] physicalPaths)
    {
        foreach (var path in physicalPaths)
            if (!AssetPool.HasAsset(path)) return false;
        return true;
    }

    /// <summary>Answers the requests whose bundles are all in; called once per frame before the scripts' update.</summary>
    public static void PollLoadingEntry()
    {
        var budget = AnswersPerFrame;
        for (var i = _onboardList.Count - 1; i >= 0 && budget > 0; i--)
        {
            if (i >= _onboardList.Count) continue;
            var entry = _onboardList[i];
            if (entry.physicalPaths.Length == 0)
                AssetLog.Error("a request without bundles from " + (entry.singleModeCallback?.Target?.ToString() ?? "a static callback"));
            if (!IsPhysicalPathListLoaded(entry.physicalPaths)) continue;
            _onboardList.RemoveAt(i);
            var callback = entry.singleModeCallback;
            var main = AssetPool.GetMainObject(entry.physicalPaths);
            RecycleEntry(entry);
            try
            {
                callback?.Invoke(main);
            }
            catch (Exception e)
            {
                AssetLog.Error(e.Message);
            }
            budget--;
        }
    }

    internal static void Clear()
    {
        _pool.Clear();
        _onboardList.Clear();
    }
}
