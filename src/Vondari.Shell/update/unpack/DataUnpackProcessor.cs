using Vondari.Engine.Storage;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.UI;

namespace Vondari.Shell.Update;

/// <summary>
/// One piece of first-start work for the writer thread: a packed archive to expand (its bytes, or
/// the package's archive files to read straight from disk), or one file to store.
/// </summary>
public sealed class AssetWriteAsset
{
    /// <summary>For an archive the target directory followed by "/"; for a file its full local path.</summary>
    public string path = "";

    /// <summary>The relative path of a single file; empty for an archive.</summary>
    public string target = "";

    public byte[]? content;

    /// <summary>The package's archive files, in expansion order, when they are read from disk rather than handed over.</summary>
    public IReadOnlyList<string>? archiveFiles;

    public bool IsArchive => target.Length == 0;
}

/// <summary>
/// The first-start unpack. Where the package's archives (data3.zip, data2.zip, data1.zip …) are
/// plain files the writer thread expands them straight from the package, several at a time;
/// otherwise they are read one at a time on the main thread and handed over. The selected files
/// are read on the main thread and stored by the writer, so the frame loop never waits for the
/// disk. Nothing waits for the disk per file: the unpack completes once everything is written,
/// and the writer then flushes the file system once, in the background; <see cref="Durable"/> says
/// when, so that the first-start flag, which vouches for the files, is written only after it. The
/// main thread looks at the writer on every timer tick.
/// </summary>
public sealed class DataUnpackProcessor
{
    private const string ProgressFormat = UpdateTexts.Unpacking + "({0}/{1})";

    private readonly VersionReader reader;
    private Action? completedAction;
    private readonly GameContext ctx;
    private readonly Queue<VersionAsset> assetList = new();
    private readonly LoadingPage? loadingPage;
    private readonly int totalCount;
    private readonly int zipFileCount;
    private int zipFileNeedCount;
    private int loadedCount;
    private int writeCount;
    private readonly QueueWriter<AssetWriteAsset> writeThread;
    private readonly CancellationTokenSource stopWriting = new();
    private volatile string? failure;
    private readonly TaskCompletionSource<string?> durable = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool stopped;
    private bool closed;

    public DataUnpackProcessor(VersionReader reader, Action completedAction, int zipFileCount, GameContext ctx)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(completedAction);
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentOutOfRangeException.ThrowIfNegative(zipFileCount);
        this.reader = reader;
        this.completedAction = completedAction;
        this.ctx = ctx;
        loadingPage = ctx.LoadingPage;
        foreach (var record in reader.dict.Values)
        {
            if (record.Path.EndsWith("_version.json", StringComparison.Ordinal)
                || (record.Path.EndsWith(".map", StringComparison.Ordinal) && (!CSVersion.loadAllRes || CSVersion.useZip)))
                assetList.Enqueue(record);
        }
        this.zipFileCount = zipFileNeedCount = zipFileCount;
        totalCount = zipFileCount + assetList.Count;
        writeThread = new QueueWriter<AssetWriteAsset>("unpack writer", WriteFile, Flush);
    }

    /// <summary>The package's version list.</summary>
    public VersionReader Reader => reader;

    /// <summary>Archives and files to unpack.</summary>
    public int TotalCount => totalCount;

    /// <summary>The selected files, in the order they are copied.</summary>
    public IEnumerable<VersionAsset> Selected => assetList;

    private int Done => Volatile.Read(ref loadedCount) + Volatile.Read(ref writeCount);

    /// <summary>
    /// Completes once everything the unpack wrote is on the disk, with null, or with why it is not;
    /// it may complete after the unpack itself.
    /// </summary>
    public Task<string?> Durable => durable.Task;

    /// <summary>The unpack the player started again after this one failed, if any.</summary>
    public DataUnpackProcessor? Retry { get; private set; }

    /// <summary>The last of this unpack and its retries: the one that runs now, or completed.</summary>
    public DataUnpackProcessor Latest => Retry?.Latest ?? this;

    public void DealUnPack()
    {
        ctx.ShowProgress(string.Format(ProgressFormat, 0, totalCount), 0);
        unpack();
    }

    private void unpack()
    {
        if (stopped) return;
        if (failure is { } problem)
        {
            Fail(problem);
            return;
        }
        if (zipFileNeedCount > 0)
        {
            if (PlainArchiveFiles() is { } files)
            {
                zipFileNeedCount = 0;
                Hand(new AssetWriteAsset { path = ctx.LocalResPath + "/", archiveFiles = files });
                ShowCount(true);
                unpack();
                return;
            }
            Load("data" + zipFileNeedCount + ".zip", null);
            zipFileNeedCount--;
        }
        else if (assetList.Count > 0)
        {
            var record = assetList.Dequeue();
            Load(record.Path, record);
        }
        else
        {
            if (!closed)
            {
                // Everything is handed over; the writer flushes once it has written it all.
                closed = true;
                writeThread.Close();
            }
            if (Done == totalCount)
            {
                // Nothing handed over means nothing to flush.
                if (!writeThread.Started) durable.TrySetResult(null);
                // Files count once they are on disk, so the last count is shown here.
                if (totalCount > 0) ShowCount(true);
                stopped = true;
                var done = completedAction;
                completedAction = null;
                done?.Invoke();
                return;
            }
            ShowCount(ctx.VerifyShowTips);
            TimerManager.GetInstance().AddTimerTask(new TimerTask(TimerManager.TickMilliseconds, unpack));
        }
    }

    /// <summary>
    /// The archives still to read, highest number first, when every one of them is a plain file of
    /// the package; null when any is not, and then they are read through the loader.
    /// </summary>
    private List<string>? PlainArchiveFiles()
    {
        var streaming = ctx.World.Paths.StreamingAssetsPath;
        var files = new List<string>(zipFileNeedCount);
        for (var n = zipFileNeedCount; n > 0; n--)
        {
            var file = Path.Combine(streaming, "data" + n + ".zip");
            if (!File.Exists(file)) return null;
            files.Add(file);
        }
        return files;
    }

    private void Load(string path, VersionAsset? record) =>
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(path, task => OnUnpackCompleted(task, record), e => Fail(path + ": " + e)));

    private void OnUnpackCompleted(LoadTask task, VersionAsset? record)
    {
        var body = task.Bytes ?? [];
        var path = task.path;
        task.Release();
        if (record is null)
        {
            Hand(new AssetWriteAsset { path = ctx.LocalResPath + "/", content = body });
        }
        else
        {
            // The package's own list vouches for what is copied out of it.
            if (ContentCheck.Problem(record, body) is { } problem)
            {
                Fail(problem);
                return;
            }
            Hand(new AssetWriteAsset { path = SafePath.Resolve(ctx.LocalResPath, path), target = path, content = body });
        }
        ShowCount(true);
        unpack();
    }

    private void Hand(AssetWriteAsset item)
    {
        writeThread.Enqueue(item);
        writeThread.Start();
    }

    /// <summary>The count text; in verify mode it replaces the verify message only when tips are on.</summary>
    private void ShowCount(bool countInVerifyMode)
    {
        var done = Done;
        var text = string.Format(ProgressFormat, done, totalCount);
        var value = totalCount > 0 ? done * 100f / totalCount : 100f;
        if (ctx.IsVerify && !countInVerifyMode) loadingPage?.Progress(ctx.VerifyMsg, 0);
        else if (ctx.IsVerify) loadingPage?.Progress(text, value);
        else ctx.ShowProgress(text, value);
    }

    /// <summary>Writer thread: expands archives or stores a file; a failure ends the thread and the unpack.</summary>
    private bool WriteFile(AssetWriteAsset item)
    {
        if (stopped) return false;
        try
        {
            if (item.archiveFiles is { } files)
            {
                UnpackArchiveSet.Expand(files, item.path, () => Interlocked.Increment(ref writeCount), stopWriting.Token);
            }
            else if (item.IsArchive)
            {
                using var archive = new MemoryStream(item.content ?? [], 0, item.content?.Length ?? 0, writable: false, publiclyVisible: true);
                PackedArchive.ExtractDeferred(archive, item.path);
                Interlocked.Increment(ref writeCount);
            }
            else
            {
                var content = item.content ?? [];
                var data = item.target.EndsWith(".map", StringComparison.Ordinal) ? Utils.Decompress(content) : content;
                AtomicFile.WriteAllBytesDeferred(item.path, data);
                Interlocked.Increment(ref loadedCount);
            }
            return true;
        }
        catch (Exception e)
        {
            failure = (item.IsArchive ? "an archive" : item.target) + " cannot be unpacked: " + e.Message;
            return false;
        }
        finally
        {
            item.content = null;
        }
    }

    /// <summary>Writer thread, once it stops: the one wait for the disk, for everything written.</summary>
    private void Flush()
    {
        try
        {
            if (failure is { } problem) durable.TrySetResult(problem);
            else if (stopWriting.IsCancellationRequested) durable.TrySetResult("the unpack was stopped");
            else
            {
                ctx.UpdateOptions.FlushDisk(ctx.LocalResPath, null);
                durable.TrySetResult(null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            durable.TrySetResult("the unpacked files cannot be made durable: " + e.Message);
        }
        finally
        {
            // Whatever stopped the flush, waiters learn that it is over.
            durable.TrySetResult("the flush of the unpacked files did not finish");
        }
    }

    private void Fail(string problem)
    {
        if (stopped) return;
        stopped = true;
        // A retry starts a writer of its own; this one must not go on writing the same files.
        stopWriting.Cancel();
        writeThread.Close();
        Log.Error("解压资源失败: " + problem);
        loadingPage?.Show(UpdateTexts.UnpackFailed);
        // The player may retry (after freeing space, say) without restarting; cancel quits.
        var retry = completedAction;
        if (retry is null) return;
        var alert = ctx.AlertWindow;
        alert.SetTipsTxt(UpdateTexts.UnpackFailed);
        alert.Show(() =>
        {
            Retry = new DataUnpackProcessor(reader, retry, zipFileCount, ctx);
            Retry.DealUnPack();
        });
    }

    /// <summary>Waits until the writer has written what it was given, flushed or not.</summary>
    internal bool WaitForWrites(TimeSpan patience) => writeThread.WaitIdle(patience);

    /// <summary>Waits until the writer has written what it was given and, once it was told that is all, flushed.</summary>
    internal bool WaitForWork(TimeSpan patience) =>
        writeThread.WaitIdle(patience) && (!closed || !writeThread.Started || durable.Task.Wait(patience));
}
