using Vondari.Engine.Storage;
using Vondari.Shell.Assets;
using Vondari.Shell.Net;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// The writer thread: the only consumer of the write queue. It sleeps on an event that the main
/// thread sets after every change, and ends once nothing is queued and nothing is pending.
/// </summary>
public sealed partial class CSSubpackageManager
{
    private readonly SegmentQueue<SubWriteAsset> writeQueue = new();
    private readonly AutoResetEvent writeSignal = new(false);
    private Thread? writeThread;

    // subList.Count + optimalList.Count, published by the main thread for the writer.
    private int pendingCount;
    private volatile bool stopping;
    private bool writeFailed;

    /// <summary>True while the writer thread runs.</summary>
    internal bool Writing => writeThread is { IsAlive: true };

    private void StartWriter()
    {
        if (writeThread is not null) return;
        writeThread = new Thread(WriteFile) { IsBackground = true, Name = "sub-package writer" };
        writeThread.Start();
    }

    private void PublishPending()
    {
        Volatile.Write(ref pendingCount, subList.Count + optimalList.Count);
        writeSignal.Set();
    }

    /// <summary>Waits until the writer thread has ended; false when it still runs after <paramref name="patience"/>.</summary>
    internal bool JoinWriter(TimeSpan patience) => writeThread?.Join(patience) ?? true;

    /// <summary>Ends the writer without finishing the set (the process is closing).</summary>
    internal void StopWriter()
    {
        stopping = true;
        writeSignal.Set();
        writeThread?.Join();
    }

    private void WriteFile()
    {
        while (!stopping)
        {
            if (writeQueue.TryDequeue(out var item))
            {
                Write(item);
                continue;
            }
            // A file is queued before it leaves the lists: with none pending, one more look finds every file.
            if (Volatile.Read(ref pendingCount) == 0)
            {
                if (writeQueue.IsEmpty()) break;
                continue;
            }
            writeSignal.WaitOne();
        }
        if (stopping) return;
        // After a failed write the next start must try again, so the set is not marked complete.
        if (!writeFailed) CreateFlagFile();
        needDownload = false;
    }

    private void Write(SubWriteAsset item)
    {
        try
        {
            // maps travel LZMA-wrapped and are read unwrapped, as the patch and the first-start unpack write them
            var data = item.target.EndsWith(".map", StringComparison.Ordinal) ? Utils.Decompress(item.content ?? []) : item.content;
            AtomicFile.WriteAllBytes(item.targetFile, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            writeFailed = true;
            item.content = null;
            Log.Error("Subpackage: writing " + item.target + " failed: " + e.Message);
            return;
        }
        lock (AssetManager.LocalAssetDictLock) localDict[item.target] = true;
        item.content = null;
        Volatile.Write(ref item.asset.status, VersionSortAsset.StatusWritten);
    }
}
