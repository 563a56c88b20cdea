using System.Globalization;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.UI;

namespace Vondari.Shell.Update;

/// <summary>One entry of the patch list.</summary>
public sealed class PatchInfo
{
    public string version = "";
}

/// <summary>One downloaded, checked file waiting for the patch writer.</summary>
public sealed class XmlWriteAsset
{
    public string targetFile = "";
    public string target = "";
    public byte[]? content;

    /// <summary>The checked body, on disk beside the target; the writer puts it in place.</summary>
    internal string? partFile;

    /// <summary>Why the body could not be stored locally; the writer reports it as a write error.</summary>
    internal string? error;
}

/// <summary>
/// Brings the local resource directory from the installed resource version to the remote one:
/// chooses the patch, fetches and checks its version list, downloads the changed files eight at a
/// time, checks each against the list before a writer thread puts it in place and leaves its
/// marker, and installs the patch's version list and base settings last. A run stopped at any
/// point resumes from the markers at the next start.
/// </summary>
public sealed partial class PatchCompareWithXmlProcessor
{
    public const string tipsmsg = "下载更新文件";
    public const string LastVersionFile = "last_version.json";

    private readonly GameContext ctx;
    private readonly UpdateOptions options;
    public readonly string patchFile;
    public readonly string resVersion;
    public readonly string targetVersion;
    private readonly Action completedAction;
    public readonly List<PatchInfo> patchList = new();
    public PatchInfo? lastPatchVersion;
    public LocalVersionHandler? xmlHandler;
    private Queue<VersionAsset> diffList = new();
    public Dictionary<string, VersionAsset> remoteDict = new(StringComparer.Ordinal);
    private QueueWriter<XmlWriteAsset>? writeThread;
    private PatchWriter? writer;
    private PatchSlots? slots;
    private int totalCount;
    private long size;
    private long receiveSize;
    public readonly int threadCount = 8;
    public readonly string patchRoot;
    public readonly string patchWritePath;
    private bool downloadSetting;
    private bool downloadVersion;
    private int pointTxtCount;

    private readonly List<RequestInfo> requests = new();
    private byte[]? newestList;

    /// <summary>Installed or marked files that the newest version may not name; those it does not are removed at the end.</summary>
    private string[] unlisted = [];
    private byte[]? finalSetting;
    private byte[]? finalList;
    private bool failed;
    private float shownProgress;

    public PatchCompareWithXmlProcessor(string patchFile, string resVersion, string targetVersion, Action completedAction, GameContext ctx)
    {
        ArgumentException.ThrowIfNullOrEmpty(patchFile);
        ArgumentNullException.ThrowIfNull(resVersion);
        ArgumentNullException.ThrowIfNull(targetVersion);
        ArgumentNullException.ThrowIfNull(completedAction);
        ArgumentNullException.ThrowIfNull(ctx);
        this.patchFile = patchFile;
        this.resVersion = resVersion;
        this.targetVersion = targetVersion;
        this.completedAction = completedAction;
        this.ctx = ctx;
        options = ctx.UpdateOptions;
        patchRoot = ctx.TmpPath + "/update_patch";
        patchWritePath = ctx.TmpPath + "/patch_current_update_file.txt";
        Log.Debug("当前资源版本:" + resVersion);
        Log.Debug("目标资源版本:" + targetVersion);
        ReadPatchList();
        ctx.patchProcessor = this;
    }

    /// <summary>Files downloaded in this run, and the bytes they hold, as the version list gives them.</summary>
    public (int Files, long Bytes) Planned => (totalCount, size);

    private bool Verify => ctx.IsVerify;

    private LoadingPage? Page => ctx.LoadingPage;

    private string Res => ctx.LocalResPath;

    private string PatchUrl(string version, string path) => ctx.PatchPath + "/" + version + "/" + path;

    /// <summary>Reads the saved patch list and chooses the last entry after the installed version and not after the target.</summary>
    public void ReadPatchList()
    {
        using var document = JsonText.Parse(File.ReadAllBytes(patchFile), "patch_list.json");
        foreach (var element in JsonText.Array(document.RootElement, "patch_list.json"))
            patchList.Add(new PatchInfo { version = JsonText.Required(element, "version", "patch_list.json") });
        lastPatchVersion = Choose(patchList, resVersion, targetVersion);
        if (lastPatchVersion is null && (resVersion != targetVersion || PatchRepair.Interrupted(patchRoot)))
        {
            // The server's newest version is the truth, even behind the installed one (it rolled back)
            // or the same one after a run that stopped half way: the directory is brought to it.
            lastPatchVersion = patchList.LastOrDefault(p => p.version == targetVersion);
            if (lastPatchVersion is not null)
                Log.Info($"the resource directory is brought to the server's version {targetVersion} (installed: {resVersion})");
        }
    }

    /// <summary>The last entry, in list order, that sorts after <paramref name="installed"/> and not after <paramref name="target"/>.</summary>
    public static PatchInfo? Choose(IEnumerable<PatchInfo> list, string installed, string target)
    {
        PatchInfo? chosen = null;
        foreach (var patch in list)
        {
            if (string.Compare(patch.version, installed, CultureInfo.CurrentCulture, CompareOptions.None) > 0
                && string.Compare(patch.version, target, CultureInfo.CurrentCulture, CompareOptions.None) <= 0)
                chosen = patch;
        }
        return chosen;
    }

    public void DealPatch()
    {
        if (lastPatchVersion is null)
        {
            Log.Debug($"no patch in the list lies after {resVersion} and not after {targetVersion}");
            After(100, completedAction);
            return;
        }
        Request(PatchUrl(lastPatchVersion.version, AssetUpdater.VersionFile), 5, "", OnLastVersionDownloaded, OnLastVersionDownloadedFailed);
    }

    private void OnLastVersionDownloaded(WebRequest transfer, string args)
    {
        var body = Take(transfer);
        var key = ReadPublicKey();
        if (key is null)
        {
            Log.Warn("the package carries no version list key: the patch's version list is accepted unsigned");
            CheckSettings(body, null);
            return;
        }
        var version = lastPatchVersion!.version;
        Request(PatchUrl(version, AssetUpdater.VersionFile + UpdateOptions.SignatureSuffix), 5, "",
            (sig, _) =>
            {
                var signature = Take(sig);
                if (options.Verifier.Verify(body, version, signature, key)) CheckSettings(body, key);
                else RefuseList("the signature of the version list of patch " + version + " does not match");
            },
            error => RefuseList("the version list of patch " + version + " has no signature: " + error));
    }

    private void OnLastVersionDownloadedFailed(string msg)
    {
        ctx.AlertWindow.Hide();
        Log.Info("下载version.json失败:" + UpdateTexts.Short(msg));
        Page?.Show("下载version.json失败，请尝试重开游戏");
    }

    private string? ReadPublicKey()
    {
        var file = ctx.World.Paths.StreamingAssetsPath + "/" + UpdateOptions.PublicKeyFileName;
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>A list that cannot be trusted or read: the user is told, and nothing is written.</summary>
    private void RefuseList(string reason)
    {
        Log.Error("资源版本文件不可用: " + reason);
        Stop(UpdateTexts.ListRefused);
    }

    private void Compare(byte[] list)
    {
        var version = lastPatchVersion!.version;
        try
        {
            remoteDict = new VersionReader(false, list, "the version list of patch " + version).dict;
            xmlHandler = new LocalVersionHandler(Res, patchRoot, remoteDict);
            xmlHandler.Load();
            if (PatchRepair.Interrupted(patchRoot))
            {
                Log.Info("an earlier patch stopped half way: the files are checked against the list on the disk itself");
                var marked = PatchRepair.Marked(patchRoot).ToHashSet(StringComparer.Ordinal);
                diffList = PatchRepair.DiskDifference(remoteDict.Values, Res, ctx.World.Paths.StreamingAssetsPath,
                    Lua.ScriptExtension.Dotted, xmlHandler.localDict, marked, out xmlHandler.dSize);
                PatchRepair.RemovePartFiles(Res, diffList);
                unlisted = [.. xmlHandler.localDict.Keys, .. marked];
            }
            else
            {
                diffList = xmlHandler.Difference();
                if (string.Compare(version, resVersion, CultureInfo.CurrentCulture, CompareOptions.None) < 0)
                    unlisted = [.. xmlHandler.localDict.Keys];
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or FormatException)
        {
            RefuseList(e.Message);
            return;
        }
        size = xmlHandler.dSize;

        long free;
        try
        {
            free = options.FreeSpace(Res);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("the free space of " + Res + " is unknown: " + e.Message);
            free = long.MaxValue;
        }
        if (size > free)
        {
            var needed = Math.Ceiling(size / 1048576.0 * 100) / 100;
            Log.Error($"not enough free space for patch {version}: {size} bytes needed, {free} free");
            Stop(string.Format(UpdateTexts.NoSpace, needed.ToString("0.##", CultureInfo.InvariantCulture)));
            return;
        }

        newestList = list;
        try
        {
            AtomicFile.WriteAllBytes(Res + "/" + LastVersionFile, list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("热更写文件异常：" + e.Message);
            Stop(UpdateTexts.ForWriteFailure(e.Message));
            return;
        }

        if (diffList.Count == 0)
        {
            DownLoadVersionJson();
            return;
        }
        if (Verify)
        {
            if (!ctx.VerifyShowTips) GotoDownLoad();
            else
            {
                if (size == 0) size = Random.Shared.Next(100, 1000) * 1024;
                Confirm(SizeText.Confirmed(size, false));
            }
        }
        else if (ctx.NetworkType == "WIFI") GotoDownLoad();
        else Confirm(SizeText.Confirmed(size, true));
    }

    private void Confirm(float megabytes)
    {
        var alert = ctx.AlertWindow;
        alert.SetTipsTxt(string.Format("检查到游戏当前版本需要更新，本次更新的文件大小约为{0}MB", SizeText.Format(megabytes)));
        alert.Show(OnSumbitClick);
    }

    public void OnSumbitClick()
    {
        ctx.AlertWindow.Hide();
        GotoDownLoad();
    }

    private RequestInfo Request(string url, int tryCount, string args, Action<WebRequest, string> succeeded, Action<string> failed) =>
        Request(url, tryCount, args, succeeded, failed, out _);

    private RequestInfo Request(string url, int tryCount, string args, Action<WebRequest, string> succeeded,
        Action<string> failedCallback, out HttpRequest request)
    {
        var info = new RequestInfo { path = url, tryCount = tryCount, args = args, succeCallback = succeeded };
        info.failCallback = error =>
        {
            requests.Remove(info);
            failedCallback(error);
        };
        requests.Add(info);
        request = new HttpRequest(info, ctx, TimerManager.GetInstance());
        request.Download();
        return info;
    }

    /// <summary>The body of a finished transfer, which is then released.</summary>
    private byte[] Take(WebRequest transfer)
    {
        var body = transfer.Bytes;
        transfer.Dispose();
        foreach (var info in requests.ToArray())
        {
            if (!ReferenceEquals(info.www, transfer)) continue;
            info.www = null;
            requests.Remove(info);
        }
        return body;
    }

    private static void After(float ms, Action action) => TimerManager.GetInstance().AddTimerTask(new TimerTask(ms, action));
}
