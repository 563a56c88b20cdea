namespace Vondari.Shell.Startup;

/// <summary>A plain action as a step: the work and then the end event both run inside <see cref="Deal"/>.</summary>
public sealed class ActionProcessor : IProcessor
{
    public Action? doAction;
    public Action? endAction;

    public ActionProcessor(Action action) => doAction = action;

    public void Deal()
    {
        doAction?.Invoke();
        endAction?.Invoke();
    }

    public void AddEndEvent(Action action) => endAction += action;
}
