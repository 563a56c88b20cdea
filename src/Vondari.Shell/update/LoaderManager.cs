using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Routines;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// Loads files from the package, the local directory or a root of the caller's, and runs deferred
/// calls; the host of the subsystem's routines. Reads local files only for now: remote roots and
/// the re-download from the patch location come with the HTTP layer.
/// </summary>
public sealed class LoaderManager : Behaviour
{
    public void LoadFromStreaming(LoadTask task, bool noEditor = false)
    {
        task.is_stream = true;
        task.root = World.Paths.StreamingAssetsPath;
        LoadFile(task);
    }

    public void LoadFromLocal(LoadTask task)
    {
        task.root = "file:///" + GameContext.GetInstance().LocalResPath;
        LoadFile(task);
    }

    public void LoadFile(LoadTask task) => World.StartRoutine(w3LoadFile(task), this);

    public void InvokeDelay(Action action, float delay) => World.StartRoutine(DoInvokeDelay(action, delay), this);

    public void InvokeNextFrame(Action action) => World.StartRoutine(DoInvokeNextNFrame(action, 1), this);

    public void InvokeNextNFrame(Action action, int count)
    {
        if (count <= 0) action();
        else World.StartRoutine(DoInvokeNextNFrame(action, count), this);
    }

    private IEnumerator w3LoadFile(LoadTask task)
    {
        yield return null;
        var root = task.root.StartsWith("file://", StringComparison.Ordinal) ? new Uri(task.root).LocalPath : task.root;
        var file = root + "/" + task.path;
        if (!File.Exists(file))
        {
            var error = $"file not found: {file}";
            if (task.FailureCallback != null) task.FailureCallback(error);
            else Log.Error($"文件加载失败 {file}，原因: {error}");
            yield break;
        }
        task.Bytes = File.ReadAllBytes(file);
        try
        {
            task.CompletedCallback?.Invoke(task);
        }
        catch (Exception e)
        {
            World.Log.LogError(file + "回调函数succe执行异常:" + e.Message + "\n" + e.StackTrace?.Trim());
        }
    }

    private static IEnumerator DoInvokeDelay(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator DoInvokeNextNFrame(Action action, int count)
    {
        for (var i = 0; i < count; i++) yield return null;
        action();
    }
}
