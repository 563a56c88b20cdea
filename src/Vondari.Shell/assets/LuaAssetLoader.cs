using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>Loads the script and data bundles that feed the module loader on devices.</summary>
public sealed class LuaAssetLoader(GameContext ctx, Action complete)
{
    public GameContext Context { get; } = ctx;

    public void Load()
    {
        Seam.NotBuilt(nameof(LuaAssetLoader));
        complete();
    }
}
