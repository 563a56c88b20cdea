using System.Collections;
using Vondari.Engine.Logging;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>
/// Fetches one URL with retries. Each attempt is a routine on the loader manager; a timer task
/// checks every 15 s that the transfer has moved, and abandons it when it has not. Failed and
/// stalled attempts count down <see cref="RequestInfo.tryCount"/>; between attempts the retry
/// dialog asks the player when the request has a question, otherwise the next attempt starts at once.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>How long a transfer may go without progress before it counts as failed.</summary>
    public const float StallMilliseconds = 15000f;

    private readonly GameContext ctx;
    private readonly LoaderManager assetMgr;
    private readonly TimerManager timers;
    private readonly RequestInfo requestInfo;
    private readonly int totalTryCount;
    private TimerTask? checkTask;
    private int progress;

    public HttpRequest(RequestInfo info)
        : this(info, GameContext.GetInstance(), TimerManager.GetInstance())
    {
    }

    internal HttpRequest(RequestInfo info, GameContext ctx, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(timers);
        requestInfo = info;
        this.ctx = ctx;
        this.timers = timers;
        assetMgr = ctx.LoaderManager;
        totalTryCount = info.tryCount;
    }

    public RequestInfo RequestInfo => requestInfo;

    /// <summary>The number of attempts the request started with.</summary>
    public int TotalTryCount => totalTryCount;

    private EngineLog EngineLog => assetMgr.World.Log;

    /// <summary>Starts an attempt and returns at once; a running attempt's transfer is replaced.</summary>
    public void Download() => assetMgr.StartRoutine(DoDownload());

    /// <summary>The progress check: re-arms while the transfer moves, abandons it after 15 s without.</summary>
    public void CheckProgress()
    {
        var www = requestInfo.www;
        // A finished transfer is judged by its own routine on the next frame.
        if (www is null || www.IsDone) return;

        var now = (int)(www.Progress * 1000);
        if (now > progress)
        {
            progress = now;
            Arm();
            return;
        }

        var url = www.Url;
        var error = www.Error ?? "";
        try
        {
            www.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.LogError(url + "CheckProgress执行异常:" + e.Message);
        }
        requestInfo.www = null;
        checkTask = null;

        try
        {
            requestInfo.tryCount--;
            if (requestInfo.tryCount <= 0) requestInfo.failCallback?.Invoke(error);
            else RetryOrAsk();
        }
        catch (Exception e)
        {
            EngineLog.LogError(url + "回调函数fail执行异常:" + e.Message);
        }
    }

    private IEnumerator DoDownload()
    {
        var url = requestInfo.path;
        if (requestInfo.useRandom) url += "?randow=" + Random.Shared.Next(0, 1000);

        if (requestInfo.www != null)
        {
            requestInfo.www.Dispose();
            requestInfo.www = null;
        }
        // A check left over from the replaced attempt would judge this one too early.
        timers.RemoveTask(checkTask);

        var www = string.IsNullOrEmpty(requestInfo.savePath)
            ? WebRequest.Get(url)
            : WebRequest.GetToFile(url, requestInfo.savePath);
        requestInfo.www = www;
        progress = 0;
        Arm();

        yield return www;

        // Abandoned by the progress check or replaced by a newer attempt, which now owns the record.
        if (!ReferenceEquals(requestInfo.www, www)) yield break;
        timers.RemoveTask(checkTask);
        checkTask = null;

        if (www.Error is null && www.IsDone) Succeed(www, url);
        else Fail(www, url);
    }

    private void Succeed(WebRequest www, string url)
    {
        if (requestInfo.succeCallback is not { } callback) return;
        try
        {
            callback(www, requestInfo.args);
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.ToString());
            EngineLog.LogError(url + "回调函数succe执行异常:" + e.Message);
        }
    }

    private void Fail(WebRequest www, string url)
    {
        var error = www.Error ?? "";
        if (requestInfo.failCallback is null)
        {
            EngineLog.LogError(string.Format("文件加载失败 {0}，原因: {1}", url, error));
            return;
        }
        try
        {
            requestInfo.tryCount--;
            if (requestInfo.tryCount <= 0)
            {
                requestInfo.failCallback(error + url);
                www.Dispose();
                requestInfo.www = null;
            }
            else
            {
                RetryOrAsk();
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError(url + "回调函数fail执行异常:" + e.Message);
        }
    }

    private void RetryOrAsk()
    {
        if (!string.IsNullOrWhiteSpace(requestInfo.alertTxt))
        {
            var alert = ctx.AlertWindow;
            alert.OnSumbitClickEvent = Download;
            alert.SetYellowTxt("点击取消退出游戏");
            alert.SetTipsTxt(requestInfo.alertTxt);
            alert.Show(Download);
        }
        else
        {
            Download();
        }
    }

    private void Arm()
    {
        checkTask = new TimerTask(StallMilliseconds, CheckProgress);
        timers.AddTimerTask(checkTask);
    }
}
