using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>Installs the asset system's resolver hooks into the UI toolkit, once per process.</summary>
internal static class AssetHooks
{
    public static void Install() => Seam.NotBuilt("asset resolver hooks");
}
