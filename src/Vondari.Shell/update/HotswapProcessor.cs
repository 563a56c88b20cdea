using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>Fetches the hot-swap text for the scripts during start-up.</summary>
public sealed class HotswapProcessor(GameContext ctx, Action complete)
{
    public GameContext Context { get; } = ctx;

    public void Deal()
    {
        Seam.NotBuilt(nameof(HotswapProcessor));
        complete();
    }
}
