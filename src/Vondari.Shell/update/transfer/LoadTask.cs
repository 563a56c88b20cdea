using Vondari.Engine.Web;

namespace Vondari.Shell.Update;

/// <summary>One file load: a location root, a path below it, and what to call when it arrives or fails.</summary>
public sealed class LoadTask
{
    public string root = "";
    public string path;
    public string customStr = "";

    /// <summary>The transfer of the current read; it stays open for the completion callback.</summary>
    public WebRequest? www;

    public Action<LoadTask>? CompletedCallback;
    public Action<string>? FailureCallback;

    /// <summary>Adds "?random=" and a number 0..999 to the URL.</summary>
    public bool useRandom;

    /// <summary>The root is the package's streamed-file location.</summary>
    public bool is_stream;

    public LoadTask(string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        CompletedCallback = completed;
        FailureCallback = failure;
    }

    public LoadTask(string root, string path, Action<LoadTask>? completed, Action<string>? failure)
        : this(path, completed, failure)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.root = root;
    }

    /// <summary>The body of a finished, successful read; null before and after.</summary>
    public byte[]? Bytes => www is { IsDone: true, Error: null } w ? w.Bytes : null;

    /// <summary>Releases the transfer and its body.</summary>
    public void Release()
    {
        www?.Dispose();
        www = null;
    }
}
