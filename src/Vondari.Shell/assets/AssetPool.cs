using Vondari.Engine.Bundles;
using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>
/// Every loaded bundle's objects, filed by object key, with a reference count per bundle. A bundle
/// whose count is zero goes after its hold time, when the loader's sweep next runs. Main thread only.
/// </summary>
public static partial class AssetPool
{
    internal static readonly Dictionary<string, object> _objectDict = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, Asset> _assetDict = new(StringComparer.Ordinal);
    internal static readonly HashSet<string> _zeroReferencedPhysicalPathSet = new(StringComparer.Ordinal);
    internal static readonly List<string> _deletedPhysicalPathList = new();
    internal static AssetBundle? _shaderBundle;

    /// <summary>Seconds of engine real time since start-up; the loader points it at its world's clock.</summary>
    internal static Func<double> Now { get; set; } = () => 0;

    /// <summary>
    /// Builds a material from a material record the first time its key is looked up; until object
    /// creation installs one, a record is handed out as it is.
    /// </summary>
    public static Func<object, object?>? MaterialCreator { get; set; }

    /// <summary>Asks the engine to free one object at once (textures and the like); no-op by default.</summary>
    public static Action<object>? ObjectUnloader { get; set; }

    public static bool HasAsset(string physicalPath) => physicalPath is not null && _assetDict.ContainsKey(physicalPath);

    public static bool HasObject(string objKey) => objKey is not null && _objectDict.ContainsKey(objKey);

    /// <summary>The object under a key; a material record is turned into its material once and for all.</summary>
    public static object? GetObject(string objKey)
    {
        if (objKey is null || !_objectDict.TryGetValue(objKey, out var obj) || !AssetObjectTypes.IsAlive(obj))
        {
            AssetLog.Error("Object not found: " + objKey);
            return null;
        }
        if (AssetObjectTypes.Is(obj, BundleObjectKind.MaterialRecord) && MaterialCreator is { } create && create(obj) is { } material)
        {
            _objectDict[objKey] = material;
            return material;
        }
        return obj;
    }

    /// <summary>The main object of a request: the last-delivered object of its last bundle; null for an empty bundle.</summary>
    public static object? GetMainObject(string[] physicalPaths)
    {
        if (physicalPaths is not { Length: > 0 } || !_assetDict.TryGetValue(physicalPaths[^1], out var asset)) return null;
        var keys = asset.objKeyList;
        if (keys.Count == 0) return null;
        return GetObject(keys[^1] ?? keys[0]);
    }

    /// <summary>The first object of an open bundle (the record bundle's record).</summary>
    public static object? GetMainObject(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return bundle.Entries.Count == 0 ? null : bundle.LoadAsset(bundle.Entries[0].Name);
    }

    /// <summary>A shader by key, loaded from the open shader bundle on first use. Logs nothing.</summary>
    public static object? GetShader(string fileName, string key)
    {
        if (key is null) return null;
        if ((!_objectDict.TryGetValue(key, out var obj) || !AssetObjectTypes.IsAlive(obj))
            && _shaderBundle is { } bundle && fileName is not null && bundle.Contains(fileName))
        {
            obj = Decoded(bundle.LoadAsset(fileName));
            if (obj is not null)
            {
                _objectDict[key] = obj;
                if (_assetDict.TryGetValue(AssetLoader.SHADER_BUNDLE_PHYSICAL_PATH, out var shaders)) shaders.objKeyList.Add(key);
            }
        }
        return AssetObjectTypes.Is(obj, BundleObjectKind.Shader) ? obj : null;
    }

    /// <summary>A bundle object as the engine object it stands for; none when its bytes are not what its kind says.</summary>
    private static object? Decoded(BundleObject? o)
    {
        if (o is null) return null;
        try
        {
            return AssetDecoding.Decode(o);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Files a loaded bundle's objects. One object is keyed by the physical path; several by the
    /// path, the object's type name and its name. The first filing of a key or a bundle wins.
    /// </summary>
    public static void ParseBundle(string physicalPath, int holdTime, IReadOnlyList<object> objects, long bytes = 0)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        ArgumentNullException.ThrowIfNull(objects);
        var asset = new Asset(physicalPath, holdTime) { bytes = bytes };
        foreach (var obj in objects)
        {
            var key = objects.Count == 1 ? physicalPath : physicalPath + AssetObjectTypes.TypeName(obj) + AssetObjectTypes.NameOf(obj);
            if (!_objectDict.TryAdd(key, obj))
            {
                AssetLog.Warning("ParseBundle Object Key already exists: " + physicalPath + " " + key);
                continue;
            }
            asset.objKeyList.Add(key);
        }
        if (_assetDict.ContainsKey(physicalPath))
        {
            AssetLog.Warning("ParseBundle Asset already exists: " + physicalPath);
            return;
        }
        _assetDict[physicalPath] = asset;
        // Keys that found nothing may find something now.
        ObjectKeys.Changed();
        asset.releaseTime = asset.GetReleaseTime();
        asset.zeroSince = Now();
        _zeroReferencedPhysicalPathSet.Add(physicalPath);
    }

    /// <summary>Keeps the shader bundle open; its shaders are loaded one by one through <see cref="GetShader"/>.</summary>
    public static void ParseShaderBundle(string physicalPath, int holdTime, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        ArgumentNullException.ThrowIfNull(bundle);
        if (_assetDict.ContainsKey(physicalPath))
        {
            AssetLog.Warning("ParseBundle Asset already exists: " + physicalPath);
            bundle.Unload();
            return;
        }
        _shaderBundle?.Unload();
        _shaderBundle = bundle;
        _assetDict[physicalPath] = new Asset(physicalPath, holdTime)
        {
            bytes = bundle.Entries.Sum(e => e.Size),
            zeroSince = Now(),
        };
    }

    /// <summary>Files a bundle the loader gave up on: no objects, so its requests are answered with null.</summary>
    public static void AddEmptyAsset(string physicalPath)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        _assetDict.TryAdd(physicalPath, new Asset(physicalPath, 0));
    }

    /// <summary>The objects under a bundle's keys in key order; empty for a bundle not in the pool.</summary>
    public static List<object> GetObjectListByPhysicalPath(string physicalPath)
    {
        var list = new List<object>();
        if (physicalPath is null || !_assetDict.TryGetValue(physicalPath, out var asset)) return list;
        foreach (var key in asset.objKeyList)
            if (_objectDict.TryGetValue(key, out var obj)) list.Add(obj);
        return list;
    }

    /// <summary>Every bundle's key list; the lists are the pool's own.</summary>
    public static Dictionary<string, List<string>> GetAssetDict() =>
        _assetDict.ToDictionary(p => p.Key, p => p.Value.objKeyList, StringComparer.Ordinal);

    public static HashSet<string> GetZeroReferenceAssetSet() => _zeroReferencedPhysicalPathSet;

    public static Dictionary<string, int> GetAssetReferenceCountDict() =>
        _assetDict.ToDictionary(p => p.Key, p => p.Value.referenceCount, StringComparer.Ordinal);

    /// <summary>Empties the pool (tests and a fresh facade).</summary>
    internal static void Clear()
    {
        _objectDict.Clear();
        _assetDict.Clear();
        _zeroReferencedPhysicalPathSet.Clear();
        _deletedPhysicalPathList.Clear();
        _shaderBundle?.Unload();
        _shaderBundle = null;
    }
}
