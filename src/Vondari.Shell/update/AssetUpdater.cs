using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>The resource version check: first-start unpack or patch, then the completion.</summary>
public sealed class AssetUpdater(GameContext ctx, Action complete)
{
    public GameContext Context { get; } = ctx;

    public void DoCheck()
    {
        Seam.NotBuilt(nameof(AssetUpdater));
        complete();
    }
}
