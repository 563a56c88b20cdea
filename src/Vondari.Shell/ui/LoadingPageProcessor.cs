using Vondari.Shell.Startup;

namespace Vondari.Shell.UI;

/// <summary>First start-up step: brings the loading page up and finishes once its background is shown.</summary>
public sealed class LoadingPageProcessor(GameContext ctx) : IProcessor
{
    public Action? action;

    public void Deal()
    {
        var page = new LoadingPage();
        ctx.LoadingPage = page;
        page.InitCompleted += Fire;
        page.LoadPage();
    }

    public void AddEndEvent(Action end) => action += end;

    public void Fire() => action?.Invoke();
}
