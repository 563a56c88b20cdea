using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

public sealed partial class GameContext
{
    public const string RemoteTxtAlertText = "下载配置信息失败，可能是网络不稳定，是否重试？";

    /// <summary>
    /// Downloads a text with <paramref name="tryCount"/> attempts and hands it to the callback; a
    /// failure, or an error raised by the callback on the text, reaches the callback as "error:" and
    /// the message. The callback is the only report.
    /// </summary>
    public void GetRemoteTxt(string url, Action<string> acallback, int tryCount) =>
        GetRemoteTxt(url, acallback, tryCount, TimerManager.GetInstance());

    /// <summary>As above on the given timers; the request's record tells when its transfer ends.</summary>
    internal RequestInfo GetRemoteTxt(string url, Action<string> acallback, int tryCount, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(acallback);
        var info = new RequestInfo
        {
            path = url,
            useRandom = false,
            tryCount = tryCount,
            alertTxt = RemoteTxtAlertText,
        };
        info.succeCallback = (www, _) =>
        {
            var text = www.Text;
            www.Dispose();
            info.www = null;
            try
            {
                acallback(text);
            }
            catch (Exception e)
            {
                acallback("error:" + e.Message);
            }
        };
        info.failCallback = message => acallback("error:" + message);
        new HttpRequest(info, this, timers).Download();
        return info;
    }
}
