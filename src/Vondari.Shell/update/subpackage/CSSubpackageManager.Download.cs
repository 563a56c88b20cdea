using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>The main-thread side of downloading: one request at a time, each checked body queued for the writer.</summary>
public sealed partial class CSSubpackageManager
{
    public const float NextFileMilliseconds = 20f;
    public const float RetryMilliseconds = 10000f;

    /// <summary>The request of the file being downloaded, or the last one.</summary>
    internal RequestInfo? Request { get; private set; }

    private void ContinueDownload()
    {
        if (status != SubpackageStatus.Loading || pauseAssetLoadCount > 0 || inDownLoad) return;
        var next = optimalList.Count > 0 ? optimalList[0] : subList.Count > 0 ? subList[0] : null;
        if (next is null) return;
        loadingAsset = next;
        Download(next.Target);
    }

    private void Download(string realPath)
    {
        if (ctx.GetVersionAsset(realPath) is not { } record)
        {
            Unaddressable(realPath);
            return;
        }
        var version = record.PatchVersion;
        var info = new RequestInfo
        {
            path = ctx.PatchPath + "/" + version + "/" + realPath + "?version=" + version,
            args = realPath,
            tryCount = tryCount,
            succeCallback = DownloadCompleted,
            failCallback = DownloadFail,
        };
        Request = info;
        new HttpRequest(info, ctx, timers).Download();
        inDownLoad = true;
    }

    /// <summary>
    /// Without a record in the newest version list a file has no patch folder to come from: it is
    /// dropped from the queue (it stays missing, so the loader reads it from the server) and the
    /// queue moves on.
    /// </summary>
    private void Unaddressable(string realPath)
    {
        Log.Error("Subpackage: " + realPath + " has no record in the newest version list and cannot be downloaded");
        var record = loadingAsset!;
        loadingAsset = null;
        subList.Remove(record);
        optimalList.Remove(record);
        PublishPending();
        timers.AddTimerTask(new TimerTask(NextFileMilliseconds, ContinueDownload));
    }

    private void DownloadCompleted(WebRequest www, string target)
    {
        var record = optimalList.Find(r => r.Target == target) ?? subList.Find(r => r.Target == target);
        inDownLoad = false;
        if (record is null)
        {
            // The asset loader handed the same file over meanwhile.
            Log.Error("Subpackage找不到源下载资源:" + www.Url);
            www.Dispose();
            return;
        }
        var body = www.Bytes;
        www.Dispose();
        if (Unverified(target, body) is { } problem)
        {
            DownloadFail(problem);
            return;
        }
        QueueWrite(record, body);
        Notify(subList.Count);
        loadingAsset = null;
        timers.AddTimerTask(new TimerTask(NextFileMilliseconds, ContinueDownload));
    }

    private void DownloadFail(string msg)
    {
        loadingAsset = null;
        inDownLoad = false;
        Log.Error("下载Subpackage文件失败:" + msg);
        status = SubpackageStatus.Init;
        timers.AddTimerTask(new TimerTask(RetryMilliseconds, StartDownload));
    }

    /// <summary>A missing file the asset loader fetched itself; it is written like a downloaded one.</summary>
    public void AddResToWrite(string physicalPath, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(physicalPath);
        ArgumentNullException.ThrowIfNull(content);
        if (!needDownload || !subDict.TryGetValue(physicalPath, out var record)) return;
        if (Volatile.Read(ref record.status) == VersionSortAsset.StatusWritten) return;
        if (Unverified(physicalPath, content) is { } problem)
        {
            Log.Error("Subpackage: the handed-over file is not written: " + problem);
            return;
        }
        QueueWrite(record, content);
    }

    /// <summary>Why the bytes are not the newest version list's content of the file, or null when they are.</summary>
    private string? Unverified(string target, byte[] body) =>
        ctx.GetVersionAsset(target) is { } version
            ? ContentCheck.Problem(version, body)
            : target + ": no record in the newest version list";

    /// <summary>Queued before it leaves the pending lists, so the writer never sees both empty while a file is between them.</summary>
    private void QueueWrite(VersionSortAsset record, byte[] body)
    {
        var item = new SubWriteAsset(SafePath.Resolve(ctx.LocalResPath, record.Target), record.Target, body, record);
        if (record.status == VersionSortAsset.StatusPending) Volatile.Write(ref record.status, VersionSortAsset.StatusFetched);
        writeQueue.Enqueue(item);
        subList.Remove(record);
        optimalList.Remove(record);
        PublishPending();
    }

    private void Notify(int remain)
    {
        try
        {
            progressUpdateEvent?.Invoke(totalCount, remain);
            if (remain == 0) completeEvent?.Invoke();
        }
        catch (Exception e)
        {
            // A subscriber's fault must not stop the queue.
            Log.Error("Subpackage: a progress subscriber failed: " + e.Message);
        }
    }
}
