using System.Security.Cryptography;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Assets;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>
/// A repair pass over the local bundles: every bundle whose MD5 differs from the newest version
/// list is fetched again from its patch folder, one at a time in the order found. A failed or
/// damaged download is retried every 10 s until it succeeds, so the pass only ever reports "success".
/// </summary>
public sealed class CheckAssetMd5Processor
{
    public const string Success = "success";
    public const float RetryMilliseconds = 10000f;

    public readonly Action<string> completedAction;
    public readonly List<string> localAssetList;
    public readonly VersionReader versionDict;
    public readonly List<VersionAsset> md5diffAsseList = new();

    private readonly GameContext ctx;

    /// <summary>The running download, or none.</summary>
    internal RequestInfo? Request { get; private set; }

    private readonly TimerManager timers;

    /// <param name="dict">The files present locally (path → true), like the asset system's dictionary; may be null.</param>
    public CheckAssetMd5Processor(Action<string> completedAction, Dictionary<string, bool>? dict, VersionReader versionDict)
        : this(completedAction, dict, versionDict, GameContext.GetInstance(), TimerManager.GetInstance())
    {
    }

    internal CheckAssetMd5Processor(Action<string> completedAction, Dictionary<string, bool>? dict, VersionReader versionDict,
        GameContext ctx, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(completedAction);
        ArgumentNullException.ThrowIfNull(versionDict);
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(timers);
        this.completedAction = completedAction;
        this.versionDict = versionDict;
        this.ctx = ctx;
        this.timers = timers;
        // The writer of the sub-package downloader may be adding to the shared dictionary.
        lock (AssetManager.LocalAssetDictLock) localAssetList = dict is null ? new() : dict.Keys.ToList();
    }

    /// <summary>Hashes every local bundle now (blocking), then downloads the mismatches.</summary>
    public void Deal()
    {
        ReadLocalAssetMd5();
        DownloadAsset();
    }

    private void ReadLocalAssetMd5()
    {
        foreach (var path in localAssetList)
        {
            if (!IsBundle(path) || !versionDict.dict.TryGetValue(path, out var record)) continue;
            var md5 = Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(ctx.LocalResPath + "/" + path)));
            if (string.Equals(md5, record.Md5, StringComparison.Ordinal)) continue;
            md5diffAsseList.Add(record);
            Log.Error("本地md5错误：" + path);
        }
    }

    private static bool IsBundle(string path) =>
        path.EndsWith("single", StringComparison.Ordinal) || path.EndsWith("folder", StringComparison.Ordinal);

    private void DownloadAsset()
    {
        if (md5diffAsseList.Count == 0)
        {
            completedAction(Success);
            return;
        }
        var record = md5diffAsseList[0];
        var info = new RequestInfo
        {
            path = ctx.PatchPath + "/" + record.PatchVersion + "/" + record.Path,
            tryCount = 3,
            args = record.Path,
            succeCallback = DownloadCompleted,
            failCallback = DownloadFail,
        };
        Request = info;
        new HttpRequest(info, ctx, timers).Download();
    }

    private void DownloadCompleted(WebRequest www, string target)
    {
        var body = www.Bytes;
        www.Dispose();
        var pending = md5diffAsseList.FindIndex(r => r.Path == target);
        if (!versionDict.dict.TryGetValue(target, out var record))
        {
            Log.Error("CheckAssetMd5Processor找不到源下载资源:" + target);
            if (pending >= 0) md5diffAsseList.RemoveAt(pending);
            DownloadAsset();
            return;
        }
        if (Install(target, body, record) is { } problem)
        {
            DownloadFail(problem);
            return;
        }
        if (pending >= 0) md5diffAsseList.RemoveAt(pending);
        DownloadAsset();
    }

    /// <summary>Writes the body in place of the damaged file, but only when it is the recorded content.</summary>
    private string? Install(string target, byte[] body, VersionAsset record)
    {
        if (ContentCheck.Problem(record, body) is { } problem) return problem;
        try
        {
            AtomicFile.WriteAllBytes(SafePath.Resolve(ctx.LocalResPath, target), body);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return target + ": " + e.Message;
        }
    }

    private void DownloadFail(string msg)
    {
        Log.Error("下载CheckAssetMd5Processor下载失败:" + msg);
        timers.AddTimerTask(new TimerTask(RetryMilliseconds, DownloadAsset));
    }
}
