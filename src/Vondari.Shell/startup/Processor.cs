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

    /// <summary>Copies a file of the package's streamed files over <paramref name="local"/>, then fires.</summary>
    protected void CopyFromPackage(GameContext ctx, string fileName, string local) =>
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(fileName, task =>
        {
            AtomicFile.WriteAllBytes(local, task.Bytes!);
            task.Release();
            Fire();
        }, null));
}
