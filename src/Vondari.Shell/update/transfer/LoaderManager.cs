using System.Collections;
using System.Security.Cryptography;
using Vondari.Engine.Core;
using Vondari.Engine.Routines;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// Loads files from the package's streamed files, the local resource directory or the content
/// server, fetching a file that fails once more from its patch folder; runs deferred calls; and
/// hosts the routines of the update subsystem. Main thread only.
/// </summary>
public sealed class LoaderManager : Behaviour
{
    public readonly Random random = new();

    private GameContext? context;

    /// <summary>
    /// Finds a file's record in the newest version list: its patch folder, size and Base64 MD5.
    /// Null when no list is loaded or the list has no such path; then no re-download is made.
    /// Defaults to the context's newest version list.
    /// </summary>
    public Func<string, (string PatchVersion, string Size, string Md5)?>? VersionLookup { get; set; }

    /// <summary>The context whose paths the loads use; the process's one context unless a test sets another.</summary>
    internal GameContext Context
    {
        get => context ??= GameContext.GetInstance();
        set => context = value;
    }

    public void LoadFromStreaming(LoadTask task, bool noEditor = false)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.is_stream = true;
        task.root = "file://" + World.Paths.StreamingAssetsPath;
        LoadFile(task);
    }

    public void LoadFromLocal(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.root = "file:///" + Context.LocalResPath;
        LoadFile(task);
    }

    public void LoadFromCache(LoadTask task) => LoadFromLocal(task);

    public void LoadFromRemote(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.root = Context.RemotePath;
        LoadFile(task);
    }

    public void LoadFile(LoadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        StartRoutine(w3LoadFile(task));
    }

    public void InvokeDelay(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(DoInvokeDelay(action, delay));
    }

    public void InvokeNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(DoInvokeNextFrame(action));
    }

    /// <summary>Runs the action after <paramref name="count"/> frames; 0 or less runs it now, inside the call.</summary>
    public void InvokeNextNFrame(Action action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (count == 1) InvokeNextFrame(action);
        else if (count <= 0) action();
        else StartRoutine(DoInvokeNextNFrame(action, count));
    }

    /// <summary>Runs a routine owned by this manager; it stops if the manager is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => World.StartRoutine(body, this);

    private IEnumerator w3LoadFile(LoadTask task)
    {
        // On iOS the streamed-asset naming would map the path here; it maps every path to itself.
        var firstUrl = task.root + "/" + task.path;
        if (task.useRandom) firstUrl += "?random=" + random.Next(0, 1000);

        task.www = WebRequest.Get(firstUrl);
        yield return task.www;

        var first = task.www;
        if (first.Error is null && first.IsDone)
        {
            Complete(task, firstUrl);
            yield break;
        }

        var firstError = first.Error ?? "";
        first.Dispose();
        task.www = null;
        var record = (VersionLookup ?? NewestRecord)(task.path);
        if (record is not { } found)
        {
            Failed(task, firstUrl, firstUrl, firstError);
            yield break;
        }

        var url = Context.PatchPath + "/" + found.PatchVersion + "/" + task.path;
        var www = WebRequest.Get(url);
        task.www = www;
        yield return www;

        var problem = www.Error ?? CheckAgainstRecord(www.Bytes, found) ?? StoreLocally(task.path, www.Bytes);
        if (problem is null) Complete(task, firstUrl);
        else Failed(task, firstUrl, url, problem);
    }

    private void Complete(LoadTask task, string firstUrl)
    {
        try
        {
            task.CompletedCallback?.Invoke(task);
        }
        catch (Exception e)
        {
            World.Log.LogError(firstUrl + "回调函数succe执行异常:" + e.Message + "\n" + e.StackTrace?.Trim());
        }
    }

    private void Failed(LoadTask task, string firstUrl, string url, string error)
    {
        if (task.FailureCallback is null)
        {
            World.Log.LogError(string.Format("[ERROR]重新下载文件 {0} 失败，原因：{1}[/ERROR]", url, error));
            task.Release();
            return;
        }
        try
        {
            task.FailureCallback(error);
        }
        catch (Exception e)
        {
            World.Log.LogError(firstUrl + "回调函数fail执行异常:" + e.Message);
        }
        task.Release();
    }

    /// <summary>A re-downloaded file replaces the local copy only when it is the one the version list names.</summary>
    private static string? CheckAgainstRecord(byte[] body, (string PatchVersion, string Size, string Md5) record)
    {
        if (long.TryParse(record.Size, out var size) && size != body.Length)
            return $"size {body.Length} differs from the version list's {size}";
        var md5 = Convert.ToBase64String(MD5.HashData(body));
        return md5 == record.Md5 ? null : $"md5 {md5} differs from the version list's {record.Md5}";
    }

    private (string PatchVersion, string Size, string Md5)? NewestRecord(string path) =>
        Context.GetVersionAsset(path) is { } v ? (v.PatchVersion, v.Size, v.Md5) : null;

    private string? StoreLocally(string relative, byte[] body)
    {
        if (SafePath.Problem(relative) is { } problem)
            return $"'{SafePath.Printable(relative)}' cannot be stored locally: {problem}";
        try
        {
            var target = SafePath.Resolve(Context.LocalResPath, relative);
            AtomicFile.WriteAllBytes(target, body);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    private static IEnumerator DoInvokeDelay(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator DoInvokeNextFrame(Action action)
    {
        yield return null;
        action();
    }

    private static IEnumerator DoInvokeNextNFrame(Action action, int count)
    {
        for (var i = 0; i < count; i++) yield return null;
        action();
    }
}
