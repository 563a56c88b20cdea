using Vondari.Engine.Storage;
using Vondari.Shell.Assets;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>
/// Fetches the files the package ships without (the sub-package list) one at a time in the
/// background while the game runs, writes them on a worker thread and marks the set complete with
/// a flag file. Scripts start, pause and resume it and give files priority; the asset loader holds
/// it back while bundles load and hands over files it fetched itself. Main thread, except the writer.
/// </summary>
public sealed partial class CSSubpackageManager
{
    public const string ListFileName = "subpackage.json";
    public const string FlagFileName = "subpackage_flag.tag";

    /// <summary>Sub-package mode, from the build setting.</summary>
    public static bool isSubpackage = CSVersion.isSubpackage;

    internal static CSSubpackageManager? instance;

    /// <summary>
    /// The physical paths (bundles) an asset path needs, dependencies first. The asset system
    /// installs its record lookup here; until then a path stands for itself.
    /// </summary>
    public static Func<string, IReadOnlyList<string>> DependentPhysicalPaths = path => [path];

    public VersionSortReader? reader;
    public VersionSortReader? extendReader;
    public VersionSortReader? streamReader;
    public string subpackVersion = "";
    public readonly Dictionary<string, VersionSortAsset> subDict = new(StringComparer.Ordinal);
    public List<VersionSortAsset> subList = new();
    public readonly List<VersionSortAsset> optimalList = new();
    public VersionSortAsset? loadingAsset;
    public int totalCount;
    public Action<int, int>? progressUpdateEvent;
    public Action? completeEvent;
    public int tryCount = 10;
    public SubpackageStatus status = SubpackageStatus.Init;
    public int pauseAssetLoadCount;
    public bool inDownLoad;

    private readonly GameContext ctx;
    private readonly TimerManager timers;
    private Action? completedAction;
    private Dictionary<string, bool> localDict = new(StringComparer.Ordinal);

    // Cleared by the writer thread once everything is written.
    private volatile bool needDownload = true;

    private CSSubpackageManager()
        : this(GameContext.GetInstance(), TimerManager.GetInstance())
    {
    }

    internal CSSubpackageManager(GameContext ctx, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(timers);
        this.ctx = ctx;
        this.timers = timers;
        isSubpackage = CSVersion.isSubpackage;
    }

    public static CSSubpackageManager GetInstance() => instance ??= new CSSubpackageManager();

    public bool NeedDownload => needDownload;

    public bool IsSubpackage => isSubpackage;

    private string FlagPath => ctx.LocalResPath + "/" + FlagFileName;

    /// <summary>Reads the sub-package list from the package; <paramref name="completedAction"/> runs when it is read or found missing.</summary>
    public void Init(Action completedAction, Dictionary<string, bool> localDict)
    {
        ArgumentNullException.ThrowIfNull(completedAction);
        ArgumentNullException.ThrowIfNull(localDict);
        if (!isSubpackage)
        {
            needDownload = false;
            completedAction();
            return;
        }
        this.completedAction = completedAction;
        this.localDict = localDict;
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(ListFileName, OnCompleted, OnFailure));
    }

    private void OnCompleted(LoadTask task)
    {
        var bytes = task.Bytes!;
        task.Release();
        try
        {
            reader = new VersionSortReader(true, "list", bytes, onlyTarget: false);
            streamReader = new VersionSortReader(false, "stream", bytes, onlyTarget: true);
        }
        catch (InvalidDataException e)
        {
            // An unsafe target or a damaged list: nothing of it is used.
            Log.Error(ListFileName + " is refused: " + e.Message);
            Disable();
            return;
        }
        subpackVersion = reader.subVersion;
        CollectMissing(reader.list);
        if (File.Exists(FlagPath)) needDownload = false;
        if (subList.Count == 0)
        {
            CreateFlagFile();
            needDownload = false;
        }
        else if (needDownload)
        {
            StartWriter();
        }
        if (!ctx.IsVerify) Log.Debug("需要下载分包文件:" + subList.Count);
        completedAction!();
    }

    /// <summary>Every listed file that is not local and not a script becomes pending, greatest sort key first.</summary>
    private void CollectMissing(List<VersionSortAsset> records)
    {
        var scriptSuffix = Lua.ScriptExtension.Dotted;
        subList = new List<VersionSortAsset>();
        totalCount = records.Count;
        lock (AssetManager.LocalAssetDictLock)
        {
            foreach (var record in records)
            {
                if (localDict.ContainsKey(record.Target) || record.Target.EndsWith(scriptSuffix, StringComparison.Ordinal))
                    continue;
                if (!subDict.TryAdd(record.Target, record)) continue;
                record.status = VersionSortAsset.StatusPending;
                subList.Add(record);
            }
        }
        subList.Sort();
        PublishPending();
    }

    private void OnFailure(string msg)
    {
        Log.Info("下载subpackage.json失败:" + msg);
        Disable();
    }

    private void Disable()
    {
        needDownload = false;
        CreateFlagFile();
        completedAction!();
    }

    /// <summary>The flag is a copy of the base settings; only its existence matters.</summary>
    private void CreateFlagFile()
    {
        var settings = ctx.LocalResPath + "/" + BaseSetting.FileName;
        AtomicFile.WriteAllBytes(FlagPath, File.Exists(settings) ? File.ReadAllBytes(settings) : []);
    }

    public void StartDownload()
    {
        if (status != SubpackageStatus.Init || !needDownload) return;
        status = SubpackageStatus.Loading;
        ContinueDownload();
    }

    /// <summary>A request in flight completes and is written; no new one starts.</summary>
    public void PauseDownload() => status = SubpackageStatus.Pause;

    public void StartDownloadOnPause()
    {
        if (status != SubpackageStatus.Pause || !needDownload) return;
        status = SubpackageStatus.Loading;
        ContinueDownload();
    }

    /// <summary>An asset load has started that the player waits for: no new file starts until it ends.</summary>
    public void IncreaseAssetLoadCount() => pauseAssetLoadCount++;

    public void DecreaseAssetLoadCount()
    {
        if (pauseAssetLoadCount <= 0) return;
        pauseAssetLoadCount--;
        if (pauseAssetLoadCount == 0 && status == SubpackageStatus.Loading && needDownload) ContinueDownload();
    }

    public int GetTotal() => totalCount;

    public int GetRemain() => subList.Count;

    public void AddProgressEvent(Action<int, int> action) => progressUpdateEvent += action;

    public void AddCompleteEvent(Action action) => completeEvent += action;

    public string CurrentStatus() => status switch
    {
        SubpackageStatus.Init => "Init",
        SubpackageStatus.Loading => "Loading",
        SubpackageStatus.Pause => "Pause",
        _ => "Unknown",
    };
}
