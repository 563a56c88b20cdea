using Vondari.Engine.Platform;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.UI;

namespace Vondari.Shell.Update;

/// <summary>
/// The resource version check, once per start: learns the remote resource version, unpacks the
/// package's resources on the first start, hands over to the patch downloader when the versions
/// differ, and finally fires its completion once. Main thread only; every wait is a timer task.
/// </summary>
public sealed class AssetUpdater
{
    public const string FirstSetupTag = "first_setup.tag";
    public const string FirstSetupAllTag = "first_setup_all.tag";
    public const string VersionFile = "_version.json";

    public Action? CheckCompletedEvent;

    private readonly GameContext ctx;
    private readonly LoaderManager assetMgr;
    private string tagName = FirstSetupTag;
    private string oldVersion = "";
    private int zipFileCount;
    private readonly bool useZip;
    private RequestInfo? current;
    private DataUnpackProcessor? unpacker;
    private Task<bool>? firstSetup;
    private PatchCompareWithXmlProcessor? patcher;

    public AssetUpdater(GameContext ctx, Action callback)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(callback);
        this.ctx = ctx;
        assetMgr = ctx.LoaderManager;
        useZip = CSVersion.useZip;
        CheckCompletedEvent = callback;
        ctx.assetUpdater = this;
    }

    public GameContext Context => ctx;

    /// <summary>The name of the first-start flag file this start honours.</summary>
    public string TagName => tagName;

    private bool Verify => ctx.IsVerify;

    private LoadingPage? Page => ctx.LoadingPage;

    private string Res => ctx.LocalResPath;

    public void DoCheck()
    {
        if (!Verify) Log.Info("开始检查版本");
        Page?.Show(UpdateTexts.EnterGame);
        Page?.Progress(Verify ? ctx.VerifyMsg : UpdateTexts.EnterWorld, 0);
        oldVersion = ctx.ResVersion;
        if (CSVersion.loadAllRes) tagName = FirstSetupAllTag;

        if (!string.IsNullOrEmpty(ctx.RemoteResVersion))
        {
            oldVersion = ctx.ResVersion;
            CheckRemoteVersion();
            return;
        }

        var url = ctx.RemotePath + "/" + BaseSetting.FileName;
        if (!Verify) Log.Info("url:" + url);
        if (Verify && ctx.World.Platform == RuntimePlatform.IPhonePlayer)
        {
            ctx.RemoteResVersion = ctx.ResVersion;
            oldVersion = ctx.RemoteResVersion;
            CheckRemoteVersion();
            return;
        }
        Request(url, true, 99, "下载基础配置文件失败，可能是网络不稳定，是否重试？", OnBaseSettingLoaded, OnBaseSettingLoadFailed);
    }

    private void OnBaseSettingLoaded(WebRequest transfer, string args)
    {
        var body = transfer.Bytes;
        var text = transfer.Text;
        Release(transfer);
        var signedOnly = File.Exists(ctx.World.Paths.StreamingAssetsPath + "/" + UpdateOptions.PublicKeyFileName);
        BaseSetting setting;
        try
        {
            // Parsed before it is stored: an unreadable file must not replace the local copy the next start reads.
            setting = new BaseSetting(text);
            AtomicFile.WriteAllBytes(ctx.TmpPath + "/" + BaseSetting.FileName, body);
            // With other versions the patch installs its own copy when it has finished; storing this
            // one now would make an interrupted patch look complete at the next start. With a package
            // key only signed settings (a patch's) are ever installed: this file carries no signature.
            if (setting.resVersion == ctx.ResVersion && !signedOnly)
                AtomicFile.WriteAllBytes(Res + "/" + BaseSetting.FileName, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            OnBaseSettingLoadFailed(e.Message);
            return;
        }
        oldVersion = ctx.ResVersion;
        // The version only leads to a patch, whose signed lists decide; an unsigned server address
        // would send this and every later transfer elsewhere.
        if (signedOnly) ctx.ConvertRemoteResVersion(setting);
        else ctx.ConvertRemoteBaseSetting(setting);
        CheckRemoteVersion();
    }

    private void OnBaseSettingLoadFailed(string msg)
    {
        current = null;
        var alert = ctx.AlertWindow;
        alert.Hide();
        if (!Verify) Log.Info("下载base_setting失败:" + UpdateTexts.Short(msg));
        const string text = "下载基础设置失败，请尝试重开游戏";
        Page?.Show(text);
        alert.SetTipsTxt(text);
        alert.Show(ctx.World.Quit);
    }

    private void CheckRemoteVersion()
    {
        if (File.Exists(Res + "/" + VersionFile) && File.Exists(Res + "/" + tagName) && InstalledListReads())
        {
            if (!Verify) Log.Info("检查资源版本");
            Page?.Show(UpdateTexts.EnterGame + ".");
            Page?.Progress(Verify ? ctx.VerifyMsg : UpdateTexts.EnterWorld, 0);
            After(100, VersionCheck);
            return;
        }

        if (Verify) Page?.Show(ctx.VerifyMsg);
        else
        {
            Log.Info("首次登录，正在解压资源文件(不消耗流量)");
            Page?.Show(UpdateTexts.Unpacking);
        }
        if (useZip && !ctx.Editor && ctx.World.Platform != RuntimePlatform.IPhonePlayer)
            LoadFromPackage("files.text", UnpackZipFile, UnpackZipFileFialure);
        else
            LoadVersionFile();
    }

    /// <summary>
    /// An installed list that cannot be read vouches for nothing: the installation is repaired as a
    /// first start (the package's resources unpacked again, then patched to the remote version from
    /// scratch), with one line saying so.
    /// </summary>
    private bool InstalledListReads()
    {
        try
        {
            _ = new VersionReader(false, Res + "/" + VersionFile);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn($"the installed {VersionFile} is damaged ({e.Message}); the package's resources are unpacked again");
            try
            {
                File.Delete(Res + "/" + tagName);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                Log.Error("the first-start flag cannot be removed: " + d.Message);
            }
            // whatever version the settings name, the files are the package's once unpacked: any patch applies
            oldVersion = "";
            return false;
        }
    }

    private void LoadVersionFile() => LoadFromPackage(VersionFile, UnpackVersionFile, UnpackVersionFileFialure);

    private void UnpackZipFile(LoadTask task)
    {
        var text = task.www?.Text.Trim() ?? "";
        task.Release();
        if (!short.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count))
        {
            Log.Warn("files.text does not hold a number of archives: " + SafePath.Printable(text));
            count = 0;
        }
        zipFileCount = count;
        LoadVersionFile();
    }

    private void UnpackZipFileFialure(string msg)
    {
        zipFileCount = 0;
        LoadVersionFile();
    }

    private void UnpackVersionFile(LoadTask task)
    {
        if (!Verify) Log.Info("version.json文件下载完成");
        var body = task.Bytes ?? [];
        task.Release();
        VersionReader reader;
        try
        {
            reader = new VersionReader(false, body, "package " + VersionFile);
            AtomicFile.WriteAllBytes(Res + "/" + VersionFile, body);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error("the package's version list cannot be installed: " + e.Message);
            Page?.Show(UpdateTexts.UnpackFailed);
            return;
        }
        unpacker = new DataUnpackProcessor(reader, DataUnpackCompleted, zipFileCount, ctx);
        unpacker.DealUnPack();
    }

    private void DataUnpackCompleted()
    {
        firstSetup = WriteTagWhenDurable(unpacker!.Latest.Durable);
        if (!Verify) Page?.Show("检查版本");
        After(100, VersionCheck);
    }

    /// <summary>
    /// The flag vouches for the unpacked files, so it is written once they are on the disk, while
    /// the version check goes on. A patch and the check's completion wait for it
    /// (<see cref="AfterFirstSetup"/>): a stop before the flag unpacks again without losing any file
    /// a patch finished, and a completed check always leaves the flag behind.
    /// </summary>
    private Task<bool> WriteTagWhenDurable(Task<string?> durable) => durable.ContinueWith(done =>
    {
        var problem = done.Result;
        if (problem is null)
        {
            try
            {
                AtomicFile.WriteAllText(Res + "/" + tagName, "1");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "the first-start flag cannot be written: " + e.Message;
            }
        }
        After(0, () => Log.Error("解压资源失败: " + problem));
        return false;
    }, TaskScheduler.Default);

    private void StartPatch() => AfterFirstSetup(() => patcher!.DealPatch());

    /// <summary>Runs <paramref name="next"/> once the first-start flag is on the disk, or at once when this start wrote none.</summary>
    private void AfterFirstSetup(Action next)
    {
        if (firstSetup is { IsCompleted: false })
        {
            After(TimerManager.TickMilliseconds, () => AfterFirstSetup(next));
            return;
        }
        if (firstSetup is { Result: false })
        {
            // The next start unpacks again; going on over files that are not safely on the disk would only lose more.
            Page?.Show(UpdateTexts.UnpackFailed);
            var alert = ctx.AlertWindow;
            alert.SetTipsTxt(UpdateTexts.UnpackFailed);
            alert.Show(ctx.World.Quit);
            return;
        }
        next();
    }

    private void UnpackVersionFileFialure(string msg)
    {
        Log.Info("解包version文件失败，可能是安装包中不包含资源文件:" + msg);
        AtomicFile.WriteAllBytes(Res + "/" + VersionFile, Utils.Compress("[]"u8.ToArray()));
        VersionCheck();
    }

    private void VersionCheck()
    {
        var remote = ctx.RemoteResVersion;
        // after a patch that stopped half way the same version is patched again, to put the disk right
        if (string.Equals(oldVersion, remote, StringComparison.Ordinal) && !PatchRepair.Interrupted(ctx.TmpPath + "/update_patch"))
        {
            if (!Verify)
            {
                Log.Info(string.Format("当前版本无需更新:{0}", remote));
                After(50, Complete);
            }
            else if (ctx.VerifyShowTips)
            {
                var alert = ctx.AlertWindow;
                alert.OnSumbitClickEvent = Complete;
                alert.SetYellowTxt("");
                var invented = Random.Shared.Next(100, 1000) * 1024;
                alert.SetTipsTxt(string.Format("正在对比版本文件，需要下载文件大小约为{0}MB",
                    SizeText.Format(SizeText.Shown(invented, false))));
                alert.Show();
            }
            else
            {
                After(50, Complete);
            }
            return;
        }

        if (!Verify) Page?.Show("发现新资源版本");
        Request(ctx.PatchPath + "/patch_list.json?version=" + remote, false, 3, "下载资源版本信息失败，可能是网络不稳定，是否重试？",
            OnPatchListDownloaded, OnPatchListDownloadedFailed);
    }

    private void OnPatchListDownloaded(WebRequest transfer, string args)
    {
        var body = transfer.Bytes;
        Release(transfer);
        var file = ctx.TmpPath + "/patch_list.json";
        try
        {
            AtomicFile.WriteAllBytes(file, body);
            patcher = new PatchCompareWithXmlProcessor(file, oldVersion, ctx.RemoteResVersion, OnPatchCompleted, ctx);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            OnPatchListDownloadedFailed(e.Message);
            return;
        }
        StartPatch();
    }

    private void OnPatchListDownloadedFailed(string msg)
    {
        current = null;
        ctx.AlertWindow.Hide();
        if (!Verify) Log.Info("下载patch_list失败:" + UpdateTexts.Short(msg));
        Page?.Show("下载Patchlist失败，请尝试重开游戏");
    }

    private void OnPatchCompleted() => After(50, Complete);

    private void Complete() => AfterFirstSetup(CompleteNow);

    private void CompleteNow()
    {
        var done = CheckCompletedEvent;
        CheckCompletedEvent = null;
        done?.Invoke();
    }

    /// <summary>
    /// Waits until the transfers under way have finished and the writer threads have written what
    /// they were given; for hosts that step game time by hand and must not run it ahead of the
    /// network or the disk.
    /// </summary>
    internal bool WaitForWork(TimeSpan patience)
    {
        var ok = WaitForTransfers(patience);
        if (unpacker is not null) ok &= unpacker.Latest.WaitForWork(patience);
        if (firstSetup is not null) ok &= firstSetup.Wait(patience);
        return ok;
    }

    /// <summary>As <see cref="WaitForWork"/>, but without waiting for the disk to keep what was written.</summary>
    internal bool WaitForTransfers(TimeSpan patience)
    {
        var ok = current?.www is not { } www || www.Completion.Wait(patience);
        if (unpacker is not null) ok &= unpacker.Latest.WaitForWrites(patience);
        if (patcher is not null) ok &= patcher.WaitForWork(patience);
        return ok;
    }

    private void Request(string url, bool useRandom, int tryCount, string alertTxt,
        Action<WebRequest, string> succeeded, Action<string> failed)
    {
        var info = new RequestInfo
        {
            path = url,
            useRandom = useRandom,
            tryCount = tryCount,
            alertTxt = alertTxt,
            succeCallback = succeeded,
            failCallback = failed,
        };
        current = info;
        new HttpRequest(info, ctx, TimerManager.GetInstance()).Download();
    }

    private void Release(WebRequest transfer)
    {
        transfer.Dispose();
        if (current is not null && ReferenceEquals(current.www, transfer)) current.www = null;
        current = null;
    }

    private void LoadFromPackage(string path, Action<LoadTask> completed, Action<string> failed) =>
        assetMgr.LoadFromStreaming(new LoadTask(path, completed, failed));

    private static void After(float ms, Action action) => TimerManager.GetInstance().AddTimerTask(new TimerTask(ms, action));
}
