namespace Vondari.Shell.Startup;

/// <summary>Base of the steps that wait for something: they call <see cref="Fire"/> once when done.</summary>
public abstract class Processor : IProcessor
{
    public Action? endEvent;

    public abstract void Deal();

    public void AddEndEvent(Action action) => endEvent += action;

    /// <summary>Runs the end event if any action is registered.</summary>
    public void Fire() => endEvent?.Invoke();
}
