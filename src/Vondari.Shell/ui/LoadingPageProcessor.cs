using Vondari.Shell.Startup;

namespace Vondari.Shell.UI;

/// <summary>First start-up step: brings the loading page up and finishes on the frame after its background is shown.</summary>
public sealed class LoadingPageProcessor(GameContext ctx) : IProcessor
{
    public readonly GameContext ctx = ctx;
    public Action? action;

    public void Deal()
    {
        var page = new LoadingPage(ctx);
        ctx.LoadingPage = page;
        page.InitCompleted += Fire;
        page.LoadPage();
    }

    public void AddEndEvent(Action end) => action += end;

    public void Fire() => action?.Invoke();
}
