using Vondari.Engine.Bundles;
using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>Reference counts and the sweep that deletes bundles nobody holds.</summary>
public static partial class AssetPool
{
    /// <summary>Takes a reference on every bundle of the logical path, dependencies included.</summary>
    public static void IncreaseReferenceCount(string path)
    {
        foreach (var physicalPath in RecordPaths(path)) IncreaseReferenceCountByPhysicalPath(physicalPath);
    }

    public static void DecreaseReferenceCount(string path)
    {
        foreach (var physicalPath in RecordPaths(path)) DecreaseReferenceCountByPhysicalPath(physicalPath);
    }

    /// <summary>One more reference; the bundle leaves the zero set. A bundle not in the pool is ignored.</summary>
    public static void IncreaseReferenceCountByPhysicalPath(string physicalPath)
    {
        if (physicalPath is null || !_assetDict.TryGetValue(physicalPath, out var asset)) return;
        asset.referenceCount++;
        _zeroReferencedPhysicalPathSet.Remove(physicalPath);
    }

    /// <summary>One reference fewer; the last one given back starts the hold time. Counts may go below zero.</summary>
    public static void DecreaseReferenceCountByPhysicalPath(string physicalPath)
    {
        if (physicalPath is null || !_assetDict.TryGetValue(physicalPath, out var asset)) return;
        asset.referenceCount--;
        if (asset.referenceCount != 0) return;
        asset.releaseTime = asset.GetReleaseTime();
        asset.zeroSince = Now();
        AddToZeroReferenceSet(physicalPath);
    }

    internal static void AddToZeroReferenceSet(string physicalPath) => _zeroReferencedPhysicalPathSet.Add(physicalPath);

    /// <summary>Deletes every zero-set bundle of mode <see cref="AssetMemoryMode.RERERENCE"/> whose hold time is over (all of them when forced).</summary>
    public static void DeleteZeroReferencedAsset(bool isForce)
    {
        if (_zeroReferencedPhysicalPathSet.Count == 0) return;
        var record = AssetRecord.Instance;
        foreach (var physicalPath in _zeroReferencedPhysicalPathSet)
            if ((record?.GetMemeoryStrategy(physicalPath) ?? AssetMemoryMode.RERERENCE) == AssetMemoryMode.RERERENCE)
                DeleteAsset(physicalPath, isForce);
        foreach (var deleted in _deletedPhysicalPathList) _zeroReferencedPhysicalPathSet.Remove(deleted);
        _deletedPhysicalPathList.Clear();
    }

    internal static void DeleteAsset(string physicalPath, bool isForce)
    {
        if (!_assetDict.TryGetValue(physicalPath, out var asset))
        {
            AssetLog.Error("Try to delete inexist asset " + physicalPath);
            return;
        }
        if (!isForce && Now() < asset.releaseTime) return;
        object? single = null;
        if (asset.objKeyList.Count == 1) _objectDict.TryGetValue(asset.objKeyList[0], out single);
        foreach (var key in asset.objKeyList)
            if (!_objectDict.Remove(key)) AssetLog.Error("Try to delete inexist object " + key);
        _assetDict.Remove(physicalPath);
        if (physicalPath == AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH && _shaderBundle is { } shaders)
        {
            shaders.Unload();
            _shaderBundle = null;
        }
        // Templates and materials may still be used by live objects; the engine frees them when unused.
        if (AssetObjectTypes.IsAlive(single) && single is not GameObject
            && !AssetObjectTypes.Is(single, BundleObjectKind.Template) && !AssetObjectTypes.Is(single, BundleObjectKind.Material))
            ObjectUnloader?.Invoke(single!);
        _deletedPhysicalPathList.Add(physicalPath);
    }

    private static string[] RecordPaths(string path) => AssetRecord.Instance?.GetDependentPhysicalPaths(path) ?? [];
}
