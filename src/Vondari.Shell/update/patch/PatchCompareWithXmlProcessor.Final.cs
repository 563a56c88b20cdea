using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// The last step: the patch's base settings and version list, fetched once every file is in place,
/// checked, and installed off the main thread after a last flush of the disk.
/// </summary>
public sealed partial class PatchCompareWithXmlProcessor
{
    private Task? installTask;

    private void DownLoadVersionJson()
    {
        var version = lastPatchVersion!.version;
        // the base settings were fetched and checked before the first file (CheckSettings)
        finalSetting = checkedSetting;
        downloadSetting = finalSetting is not null;
        FinalRequest(version, AssetUpdater.VersionFile);
    }

    private void FinalRequest(string version, string target)
    {
        RequestInfo info = null!;
        HttpRequest request = null!;
        info = Request(PatchUrl(version, target), 3, target,
            (transfer, t) => VersionDownloadCompleted(transfer, t, info, request), OnFailureCallback, out request);
    }

    private void VersionDownloadCompleted(WebRequest transfer, string target, RequestInfo info, HttpRequest request)
    {
        var body = transfer.Bytes;
        transfer.Dispose();
        info.www = null;
        if (FinalProblem(target, body) is { } problem)
        {
            Log.Warn("discarded a download: " + problem);
            if (--info.tryCount > 0)
            {
                request.Download();
                return;
            }
            requests.Remove(info);
            OnFailureCallback(problem);
            return;
        }
        requests.Remove(info);
        if (target.Contains("version", StringComparison.Ordinal))
        {
            downloadVersion = true;
            finalList = body;
        }
        else if (target.Contains("base_setting", StringComparison.Ordinal))
        {
            downloadSetting = true;
            finalSetting = body;
        }
        if (downloadVersion && downloadSetting) Install();
    }

    /// <summary>What is installed must be what was checked before the first file: the same list, the same settings.</summary>
    private string? FinalProblem(string target, byte[] body)
    {
        if (target == AssetUpdater.VersionFile)
            return body.AsSpan().SequenceEqual(newestList) ? null : "the patch's version list changed while the patch was downloading";
        return body.AsSpan().SequenceEqual(checkedSetting) ? null : "the patch's base settings changed while the patch was downloading";
    }

    /// <summary>
    /// The version list first, then the base settings: a stop between the two leaves the old
    /// resource version in place, so the next start runs the patch again and finds nothing to fetch.
    /// The files go to disk on a worker, after one flush that makes every patched file durable
    /// before the list that vouches for them; the outcome returns to the main thread.
    /// </summary>
    private void Install()
    {
        var list = finalList!;
        var setting = finalSetting!;
        installTask = Task.Run(() =>
        {
            try
            {
                options.FlushDisk(Res, WrittenFiles());
                AtomicFile.WriteAllBytes(Res + "/" + AssetUpdater.VersionFile, list);
                AtomicFile.WriteAllBytes(Res + "/" + BaseSetting.FileName, setting);
                PatchRepair.RemoveUnlisted(Res, unlisted, remoteDict);
                Utils.DeleteDir(patchRoot);
                if (File.Exists(patchWritePath)) File.Delete(patchWritePath);
                After(0, Installed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                After(0, () =>
                {
                    Log.Error("热更写文件异常：" + e.Message);
                    Stop(UpdateTexts.ForWriteFailure(e.Message));
                });
            }
        });
    }

    /// <summary>The files of this run, for systems that flush file by file.</summary>
    private IEnumerable<string> WrittenFiles() =>
        slots is null ? [] : Enumerable.Range(0, totalCount).Select(i => SafePath.Resolve(Res, slots.Record(i).Path));

    private void Installed()
    {
        shownProgress = 100;
        Page?.Progress(100);
        After(100, completedAction);
    }
}
