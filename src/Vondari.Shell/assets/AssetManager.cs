using Vondari.Engine.Core;
using Vondari.Lua;

namespace Vondari.Shell.Assets;

/// <summary>
/// The static asset facade through which scripts and shell code load content by logical path,
/// look objects up and give references back. It routes: the record says which bundles a path
/// needs, the loader brings them into the pool, the pool counts references. Main thread only,
/// except <see cref="LocalAssetDict"/>, which is guarded by <see cref="LocalAssetDictLock"/>.
/// </summary>
public sealed partial class AssetManager
{
    public const string ASSET_RECORD_NAME = "_resources.asset";

    private static AssetManager? instance;
    private static AssetLoader? _loader;

    public static string ASSET_ROOT_PATH = "";
    public static bool Editor;
    public static string LocalResPath = "";
    public static string EditorResPath = "";

    /// <summary>
    /// Every file of the local resource directory, by path relative to it. Guarded by
    /// <see cref="LocalAssetDictLock"/>; the scripts reach it through <see cref="LocalAssetDictForScripts"/>.
    /// </summary>
    [LuaHide]
    public static readonly Dictionary<string, bool> LocalAssetDict = new(StringComparer.Ordinal);

    /// <summary>The one lock of the local-files dictionary, which the sub-package writer grows from its thread.</summary>
    public static readonly object LocalAssetDictLock = new();

    /// <summary>Failed local loads and repair downloads per bundle in this run.</summary>
    public static Dictionary<string, int> retryLoadCount = new(StringComparer.Ordinal);

    private AssetManager()
    {
    }

    /// <summary>Makes the facade, and with it the loader object and its routines, on first call.</summary>
    public static AssetManager GetInstance()
    {
        if (instance is null)
        {
            instance = new AssetManager();
            _loader = AssetLoader.GetInstance();
        }
        return instance;
    }

    /// <summary>The loader; made again when its object went with its world or another world is the host's.</summary>
    internal static AssetLoader Loader
    {
        get
        {
            GetInstance();
            _loader = AssetLoader.GetInstance();
            return _loader;
        }
    }

    /// <summary>The start-up's call: reads the record bundle, then continues with <paramref name="complete"/>.</summary>
    public void LoadAssetRecord(string name, Action complete)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(complete);
        GetAssetRecord(name, complete);
    }

    /// <summary>Reads the record bundle, makes its record current, then calls back; an unreadable bundle never calls back.</summary>
    public static void GetAssetRecord(string physicalPath, Action callback)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        ArgumentNullException.ThrowIfNull(callback);
        Loader.LoadAssetRecord(physicalPath, record =>
        {
            AssetRecord.Initialize(record);
            callback();
        });
    }

    /// <summary>Whether the local resource directory holds a file, under the dictionary's lock.</summary>
    public static bool HasLocalFile(string path)
    {
        lock (LocalAssetDictLock) return LocalAssetDict.ContainsKey(path);
    }

    /// <summary>Adds a file written to the local resource directory (the sub-package writer's call, from any thread).</summary>
    public static void AddLocalFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (LocalAssetDictLock) LocalAssetDict[path] = true;
    }

    /// <summary>Loads and clones the path's template; the clone holds one reference per bundle until it is destroyed.</summary>
    public static void GetGameObject(string path, int holdTime, Action<GameObject?> callback, int priority = AssetPriority.MEDIUM)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Load(path, holdTime, main =>
        {
            if (main is null)
            {
                callback(null);
                return;
            }
            GameObject? clone;
            try
            {
                clone = ObjectCreation.Instantiate(Loader.World, main);
            }
            catch (InvalidDataException e)
            {
                AssetLog.Error("the template of " + path + " cannot be built: " + e.Message);
                callback(null);
                return;
            }
            if (clone is null)
            {
                AssetLog.Error("the main object of " + path + " is not an object template: " + AssetObjectTypes.TypeName(main));
                callback(null);
                return;
            }
            var releaser = clone.AddComponent<AssetAutoReleaser>();
            IncreaseReferenceCount(path);
            releaser.Add(path);
            callback(clone);
        }, priority);
    }

    /// <summary>Loads and passes the main object itself; takes no reference.</summary>
    public static void GetObject(string path, int holdTime, Action<object?> callback, int priority = AssetPriority.MEDIUM)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Load(path, holdTime, callback, priority);
    }

    /// <summary>Loads and passes the path back; the caller then fetches objects by name. Takes no reference.</summary>
    public static void GetAsset(string path, int holdTime, Action<string?> callback, int priority = AssetPriority.MEDIUM)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A path the record does not hold has nothing to load: nil, not the path, tells the caller so.
        if (path is null || !HasAsset(path))
        {
            callback(null);
            return;
        }
        Load(path, holdTime, _ => callback(path), priority);
    }

    /// <summary>Hands the path's bundles to the loader; a path the record does not hold is answered with null at once.</summary>
    internal static void Load(string path, int holdTime, Action<object?> callback, int priority)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (path is null || AssetRecord.Instance is not { } record || !record.HasAsset(path))
        {
            callback(null);
            return;
        }
        Loader.Load(record.GetDependentPhysicalPaths(path), holdTime, callback);
    }

    public static bool HasAsset(string path) => AssetRecord.Instance?.HasAsset(path) == true;

    public static string[] GetDependentPhysicalPaths(string path) => AssetRecord.Instance?.GetDependentPhysicalPaths(path) ?? [];

    /// <summary>Sets the interval scripts ask for; the sweep runs every ten frames regardless.</summary>
    public static void ChangeDeleteAssetInterval(int interval) => AssetLoader.DELETE_ASSET_INTERVAL = interval;

    /// <summary>Marks the paths' bundles, dependencies included, as never deleted, on the current record.</summary>
    public static void DontDestroy(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (AssetRecord.Instance is not { } record) return;
        foreach (var path in paths) record.ChangeMemoryStrategy(path, AssetMemoryMode.PERMANENT);
    }

    public static void Release(string path) => AssetPool.DecreaseReferenceCount(path);

    public static void ReleaseByPhysicalPath(string physicalPath) => AssetPool.DecreaseReferenceCountByPhysicalPath(physicalPath);

    public static void IncreaseReferenceCount(string path) => AssetPool.IncreaseReferenceCount(path);

    public static void DecreaseReferenceCount(string path) => AssetPool.DecreaseReferenceCount(path);

    /// <summary>Deletes every unreferenced bundle now, whatever its hold time; then, if asked, lets the runtime reclaim unused objects.</summary>
    public static void UnloadUnusedAssets(bool callResourcesUnload)
    {
        AssetPool.DeleteZeroReferencedAsset(true);
        if (callResourcesUnload) GC.Collect();
    }

    public static Dictionary<string, List<string>> GetAssetDict() => AssetPool.GetAssetDict();

    public static HashSet<string> GetZeroReferenceAssetSet() => AssetPool.GetZeroReferenceAssetSet();

    public static Dictionary<string, int> GetAssetReferenceCountDict() => AssetPool.GetAssetReferenceCountDict();

    /// <summary>Forgets the facade, its loader, the record and the pool (tests; the loader object is destroyed).</summary>
    internal static void Reset()
    {
        if (_loader is { IsDestroyed: false } loader) loader.World.DestroyImmediate(loader.GameObject);
        instance = null;
        _loader = null;
        AssetLoader._instance = null;
        AssetRecord.Instance = null;
        AssetPool.Clear();
        LoadingEntryManager.Clear();
        retryLoadCount.Clear();
        lock (LocalAssetDictLock) LocalAssetDict.Clear();
        Editor = false;
    }
}
