namespace Vondari.Shell.Update;

/// <summary>One file load: a location root, a path below it, and what to call when it arrives or fails.</summary>
public sealed class LoadTask
{
    public string root = "";
    public string path;
    public string customStr = "";
    public Action<LoadTask>? CompletedCallback;
    public Action<string>? FailureCallback;
    public bool useRandom;
    public bool is_stream;

    public LoadTask(string path, Action<LoadTask>? completed, Action<string>? failure)
    {
        this.path = path;
        CompletedCallback = completed;
        FailureCallback = failure;
    }

    public LoadTask(string root, string path, Action<LoadTask>? completed, Action<string>? failure)
        : this(path, completed, failure) => this.root = root;

    /// <summary>The body of the finished read.</summary>
    public byte[]? Bytes { get; internal set; }

    public void Release() => Bytes = null;
}
