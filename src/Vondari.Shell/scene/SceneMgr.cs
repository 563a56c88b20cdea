using Vondari.Shell.Startup;

namespace Vondari.Shell.Scene;

/// <summary>Map data, scene switches and their reports to the scripts.</summary>
public sealed class SceneMgr
{
    public SceneMgr(GameContext ctx)
    {
        Context = ctx;
        Seam.NotBuilt(nameof(SceneMgr));
    }

    public GameContext Context { get; }
}
