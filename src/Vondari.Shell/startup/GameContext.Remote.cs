using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>Texts the scripts fetch from the content server, such as server lists and notices.</summary>
public sealed partial class GameContext
{
    public const string RemoteTxtAlertText = "下载配置信息失败，可能是网络不稳定，是否重试？";

    /// <summary>Prefix of what the callback receives instead of the text when the download or the callback failed.</summary>
    public const string RemoteTxtErrorPrefix = "error:";

    /// <summary>
    /// Downloads the text at <paramref name="url"/> with <paramref name="tryCount"/> attempts, asking
    /// the player through the retry dialog between them. The callback gets the text, or "error:" and
    /// why; a callback that fails on the text is called once more with "error:" and its own error, so
    /// the caller always hears the outcome through the callback and nothing is thrown here.
    /// </summary>
    public void GetRemoteTxt(string url, Action<string> acallback, int tryCount)
    {
        ArgumentNullException.ThrowIfNull(acallback);
        var info = new RequestInfo
        {
            path = url,
            tryCount = tryCount,
            alertTxt = RemoteTxtAlertText,
            succeCallback = (www, _) =>
            {
                try
                {
                    acallback(www.Text);
                }
                catch (Exception e)
                {
                    acallback(RemoteTxtErrorPrefix + e.Message);
                }
            },
            failCallback = error => acallback(RemoteTxtErrorPrefix + error),
        };
        new HttpRequest(info, this, Timers.TimerManager.GetInstance()).Download();
    }
}
