using System.Collections;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Routines;
using Vondari.Shell.Net;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>
/// Turns lists of bundle names into bundles in the pool: a fixed number of load workers take
/// queued bundles one at a time from the local directory, the package or the content server, and
/// a sweep lets the pool delete unreferenced bundles every ten frames. Lives on the persistent
/// object "AssetLoaderProxy"; everything runs in its routines on the main thread.
/// </summary>
public sealed partial class AssetLoader : Component
{
    public const string POSTFIX_FOLDER = ".folder";
    public const string POSTFIX_SELECTION = ".selection";
    public const string POSTFIX_SINGLE = ".single";
    public const string POSTFIX_SINGLE_FBX = ".fbx.single";
    public const string SHADER_BUNDLE_PHYSICAL_PATH = "shaders.folder";
    public const string LOADPATH_PREFIX = "file:///";
    public const string ProxyObjectName = "AssetLoaderProxy";

    /// <summary>Frames between two sweeps of the pool.</summary>
    public const int SweepFrames = 10;

    /// <summary>Written by scripts through the facade; the sweep cadence does not depend on it.</summary>
    public static int DELETE_ASSET_INTERVAL = 30;

    internal static AssetLoader? _instance;

    public int LOADING_COUNT = 8;

    internal SegmentQueue<LoadAsset> _toLoadQueue = new();
    internal HashSet<string> _toLoadSet = new(StringComparer.Ordinal);
    internal HashSet<string> _loadingSet = new(StringComparer.Ordinal);
    internal int _interval;
    internal Routine? _assetRecordCoroutine;

    /// <summary>The world the loader object is made in; the context's world unless a host sets one first.</summary>
    public static World? HostWorld { get; set; }

    /// <summary>The device's memory in megabytes, which sets the number of load workers.</summary>
    public static Func<long> SystemMemorySize { get; set; } = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20;

    /// <summary>The sub-package downloader as the loader sees it; the lead connects the real one.</summary>
    public static ISubpackageLink Subpackage { get; set; } = new NoSubpackage();

    public static AssetLoader GetInstance()
    {
        var world = HostWorld ?? GameContext.GetInstance().World;
        // A loader left in another world (a host made anew) would never be resumed: make one here.
        if (_instance is { IsDestroyed: false } loader && loader.World == world) return loader;
        var proxy = world.CreateObject(ProxyObjectName);
        world.DontDestroyOnLoad(proxy);
        _instance = proxy.AddComponent<AssetLoader>();
        _instance.Initialize();
        return _instance;
    }

    /// <summary>5 workers below 1500 MB, 10 above 3000 MB, 8 in between.</summary>
    public static int WorkerCountFor(long memoryMegabytes) => memoryMegabytes switch
    {
        < 1500 => 5,
        > 3000 => 10,
        _ => 8,
    };

    /// <summary>Queues the missing bundles and registers the request; it is answered by a later poll.</summary>
    public void Load(string[] physicalPaths, int holdTime, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(physicalPaths);
        ArgumentNullException.ThrowIfNull(callback);
        EnqueuePhysicalPathList(physicalPaths, holdTime);
        LoadingEntryManager.LoadEntry(physicalPaths, callback);
    }

    /// <summary>Queues each path, in order, that is neither in the pool, queued nor loading; it keeps this hold time.</summary>
    public void EnqueuePhysicalPathList(string[] physicalPaths, int holdTime)
    {
        foreach (var path in physicalPaths)
        {
            if (path is null || AssetPool.HasAsset(path) || _toLoadSet.Contains(path) || _loadingSet.Contains(path)) continue;
            _toLoadQueue.Enqueue(new LoadAsset(path, holdTime));
            _toLoadSet.Add(path);
        }
    }

    /// <summary>Loads the record bundle and passes its record (or null) to the callback; an unreadable one is logged and never answered.</summary>
    public Routine LoadAssetRecord(string physicalPath, Action<AssetRecordScriptableObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        ArgumentNullException.ThrowIfNull(callback);
        return _assetRecordCoroutine = World.StartRoutine(DoLoadAssetRecord(physicalPath, callback), this);
    }

    private void Initialize()
    {
        AssetLog.Output = World.Log;
        var time = World.Time;
        AssetPool.Now = () => time.RealtimeSinceStartup;
        LOADING_COUNT = WorkerCountFor(SystemMemorySize());
        working = new object?[LOADING_COUNT];
        for (var i = 0; i < LOADING_COUNT; i++) World.StartRoutine(DaemonLoad(i), this);
        World.StartRoutine(DaemonDeleteAsset(), this);
    }

    private IEnumerator DaemonDeleteAsset()
    {
        while (true)
        {
            if (_interval == SweepFrames)
            {
                _interval = 0;
                AssetPool.DeleteZeroReferencedAsset(false);
            }
            _interval++;
            yield return null;
        }
    }
}
