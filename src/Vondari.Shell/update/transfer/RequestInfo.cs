using Vondari.Engine.Web;

namespace Vondari.Shell.Update;

/// <summary>One logical HTTP fetch as the caller describes it; the caller may keep it to watch <see cref="www"/>.</summary>
public sealed class RequestInfo
{
    /// <summary>Full URL to fetch.</summary>
    public string path = "";

    /// <summary>Called with the finished transfer (which it then owns) and <see cref="args"/>.</summary>
    public Action<WebRequest, string>? succeCallback;

    /// <summary>Called with an error text once every attempt has failed; without it a failure is only logged.</summary>
    public Action<string>? failCallback;

    /// <summary>Question of the retry dialog; empty or blank makes retries silent.</summary>
    public string alertTxt = "";

    /// <summary>Attempts left; each failed or stalled attempt costs one.</summary>
    public int tryCount = 1;

    /// <summary>Adds "?randow=" and a number 0..999 to each attempt's URL, so caches are bypassed.</summary>
    public bool useRandom;

    /// <summary>The current attempt's transfer.</summary>
    public WebRequest? www;

    /// <summary>
    /// When set, the body is written to this file rather than kept in memory; the file is there,
    /// whole, when <see cref="succeCallback"/> runs, and a failed attempt leaves it as it was.
    /// </summary>
    public string? savePath;

    /// <summary>Passed unchanged to <see cref="succeCallback"/>, usually the file's relative path.</summary>
    public string args = "";
}
