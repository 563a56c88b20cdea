using Vondari.Engine.Storage;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>Base of the steps that wait for something: they call <see cref="Fire"/> once when done.</summary>
public abstract class Processor : IProcessor
{
    public Action? endEvent;

    public abstract void Deal();

    public void AddEndEvent(Action action) => endEvent += action;

    /// <summary>Runs the end event if any action is registered.</summary>
    public void Fire() => endEvent?.Invoke();

    /// <summary>
    /// Copies a file of the package's streamed files over <paramref name="local"/>, then fires. A
    /// local directory that cannot be written stops start-up with a message rather than silently.
    /// </summary>
    protected void CopyFromPackage(GameContext ctx, string fileName, string local) =>
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(fileName, task =>
        {
            try
            {
                AtomicFile.WriteAllBytes(local, task.Bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ctx.Halt(CannotWriteText + "(" + e.Message + ")");
                return;
            }
            finally
            {
                task.Release();
            }
            Fire();
        }, error => ctx.Halt(string.Format(PackageFileMissingText, fileName, error))));

    /// <summary>A file the package must carry is missing or unreadable: start-up cannot go on.</summary>
    public const string PackageFileMissingText = "安装包损坏，请重新安装游戏。(the package's {0} cannot be read: {1})";

    public const string CannotWriteText = "无法写入本地资源目录，请检查存储空间和权限后重新启动游戏。";
}
