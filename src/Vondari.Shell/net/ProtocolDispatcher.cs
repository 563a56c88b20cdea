using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>Hands received packets to the scripts at each fixed step.</summary>
public sealed class ProtocolDispatcher
{
    public ProtocolDispatcher(SmartSocket socket)
    {
        Socket = socket;
        Seam.NotBuilt(nameof(ProtocolDispatcher));
    }

    public SmartSocket Socket { get; }

    public void Tick()
    {
    }
}
