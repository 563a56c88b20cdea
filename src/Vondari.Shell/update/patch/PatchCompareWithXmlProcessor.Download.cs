using Vondari.Engine.Storage;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>
/// The download and write phase. The slots and the writer work off the main thread; the main
/// thread only reads what they did, once per timer tick (<see cref="Pump"/>): it turns each handed-over
/// file into the progress text, watches the slots for stalls, and reports a failure.
/// </summary>
public sealed partial class PatchCompareWithXmlProcessor
{
    private StallWatch[] stallWatches = [];
    private int completionCursor;
    private int doDownloadCalls;
    private bool failureReported;

    /// <summary>Files not yet written; the writer counts it down.</summary>
    private int remainCount => writer?.Remaining ?? 0;

    /// <summary>The slots have started on the files (the patch's downloads are under way or over).</summary>
    internal bool Downloading => slots is not null;

    /// <summary>Every file of the patch is written with its marker; the final lists may still be on their way.</summary>
    internal bool FilesInPlace => writer is { Remaining: 0 };

    private void GotoDownLoad()
    {
        Directory.CreateDirectory(patchRoot);
        totalCount = diffList.Count;
        if (!Verify || ctx.VerifyShowTips)
            ShowProgress(string.Format("{0} {1}M/{2}M", tipsmsg, "0", SizeText.Format(SizeText.Shown(size, true))), 0);
        else
            ShowProgress("", 0);
        writer = new PatchWriter(Res, patchRoot, totalCount, line => After(0, () => Log.Error(line)), options.FlushDisk);
        writeThread = new QueueWriter<XmlWriteAsset>("patch writer", writer.Write, WriterEnded, writer.Commit, threadCount);
        slots = new PatchSlots(diffList.ToArray(), threadCount, r => PatchUrl(r.PatchVersion, r.Path),
            r => SafePath.Resolve(Res, r.Path), writeThread, line => After(0, () => Log.Warn(line)));
        diffList.Clear();
        stallWatches = Enumerable.Range(0, threadCount).Select(_ => new StallWatch()).ToArray();
        // Each slot's first request, as the eight first calls of the slots' loop make them.
        for (var i = 0; i < threadCount; i++) DoDownload();
        writeThread.Start();
        slots.Start();
        After(TimerManager.TickMilliseconds, Pump);
    }

    /// <summary>
    /// Main thread, every tick while the slots run: each file handed over since the last tick
    /// counts as a completed download, in the order the slots finished them, then the slots are
    /// looked at for stalls and a failure is reported.
    /// </summary>
    private void Pump()
    {
        var slotsDone = slots!.Finished;
        TakeCompletions();
        if (!failed)
            for (var slot = 0; slot < stallWatches.Length; slot++)
                stallWatches[slot].Look(slots.Current(slot), TimerManager.TickMilliseconds);
        if (slots.Failure is { } failure && !failureReported)
        {
            failureReported = true;
            OnFailureCallback(failure);
        }
        CloseWriterWhenIdle();
        // Read before the completions: a slot hands over its last file before it stops.
        if (!slotsDone) After(TimerManager.TickMilliseconds, Pump);
    }

    private void TakeCompletions()
    {
        while (slots!.TryTakeCompletion(ref completionCursor, out var index))
        {
            receiveSize += Math.Max(0, ContentDigest.SizeOf(slots.Record(index)));
            SetTxt();
            DoDownload();
        }
    }

    /// <summary>
    /// What a slot does after each handed-over file, as far as the main thread shows it. The
    /// slots take the records themselves; this only counts the takes, and once the queue is
    /// empty starts the writing-phase text.
    /// </summary>
    private void DoDownload()
    {
        if (failed) return;
        if (++doDownloadCalls <= totalCount) return;
        if (remainCount > 0 && pointTxtCount == 0)
        {
            if (Verify)
            {
                if (ctx.VerifyShowTips) ShowProgress("下载完毕，正在解压资源（不消耗流量）", 25);
                else ShowProgress("", 0);
            }
            else
            {
                pointTxtCount = 1;
                After(1000, UpdateProgressTxt);
            }
        }
    }

    private void SetTxt()
    {
        if (pointTxtCount != 0) return;
        if (Verify && !ctx.VerifyShowTips)
        {
            ShowProgress("", 0);
            return;
        }
        var r = SizeText.Shown(receiveSize, true);
        var t = SizeText.Shown(size, true);
        // Below about 15 KB the shown total is 0; the share of bytes then stands in for the ratio.
        var value = t > 0 ? (int)(float)(r * 100f / t) : size > 0 ? (int)(receiveSize * 100 / size) : 100;
        ShowProgress(string.Format("{0} {1}M/{2}M", tipsmsg, SizeText.Format(r), SizeText.Format(t)), value);
    }

    private void UpdateProgressTxt()
    {
        var remain = remainCount;
        if (remain <= 0 || failed) return;
        pointTxtCount++;
        var dots = (pointTxtCount % 3) switch { 0 => ".", 1 => "..", _ => "..." };
        ShowProgress("正在写入文件（不消耗流量）" + dots, (totalCount - remain) * 100f / totalCount);
        After(1000, UpdateProgressTxt);
    }

    /// <summary>Progress never moves back: the writing phase may trail the downloads it follows.</summary>
    private void ShowProgress(string text, float value)
    {
        shownProgress = Math.Max(shownProgress, value);
        Page?.Progress(text, shownProgress);
    }

    private void OnFailureCallback(string msg)
    {
        Log.Error(string.Format("下载更新资源出错:{0}", UpdateTexts.Short(msg)));
        Stop("下载资源失败，请重新尝试");
    }

    /// <summary>
    /// Ends the run with a message and a dialog whose buttons quit. Transfers under way finish
    /// and their files are still written with markers, so the next start resumes after them.
    /// </summary>
    private void Stop(string message)
    {
        if (!failed)
        {
            failed = true;
            slots?.Stop();
            var alert = ctx.AlertWindow;
            alert.Hide();
            Page?.Show(message);
            alert.SetTipsTxt(message);
            alert.Show(ctx.World.Quit);
        }
        CloseWriterWhenIdle();
    }

    private void CloseWriterWhenIdle()
    {
        if (failed && requests.Count == 0 && (slots?.Finished ?? true)) writeThread?.Close();
    }

    /// <summary>Writer thread, once it stops: after the last file the final step runs on the main thread.</summary>
    private void WriterEnded()
    {
        if (remainCount > 0) return;
        After(100, () =>
        {
            // Whatever the slots handed over is shown before the run moves on.
            TakeCompletions();
            if (writer!.Failed > 0)
            {
                if (writer.Failed > 1) Log.Error($"{writer.Failed} files of the patch could not be written");
                Stop(UpdateTexts.ForWriteFailure(writer.FirstFailure));
            }
            else DownLoadVersionJson();
        });
    }
}
