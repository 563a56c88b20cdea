using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>The voice facade: rooms and recorded voice messages.</summary>
public sealed class ZarApi
{
    public ZarApi() => Seam.NotBuilt(nameof(ZarApi));
}
