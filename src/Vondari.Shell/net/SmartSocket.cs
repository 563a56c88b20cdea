using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>The one connection to the game server.</summary>
public sealed class SmartSocket : IDisposable
{
    public SmartSocket(GameContext ctx)
    {
        Context = ctx;
        Seam.NotBuilt(nameof(SmartSocket));
    }

    public GameContext Context { get; }

    public void Dispose()
    {
    }
}
