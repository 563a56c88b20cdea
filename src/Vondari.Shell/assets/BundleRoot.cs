using Vondari.Engine.Platform;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>
/// Where a bundle the start-up reads directly lies: the local resource directory when it holds
/// the file, otherwise the package (the editor resource path in the editor build off Android).
/// </summary>
public static class BundleRoot
{
    public static (string Root, bool InPackage) Find(GameContext ctx, string fileName)
    {
        if (File.Exists(ctx.LocalResPath + "/" + fileName)) return ("file:///" + ctx.LocalResPath, false);
        var world = ctx.World;
        if (world.Platform == RuntimePlatform.IPhonePlayer) return ("file:///" + world.Paths.StreamingAssetsPath, true);
        if (ctx.Editor && world.Platform != RuntimePlatform.Android) return ("file:///" + ctx.EditorResPath, true);
        // On a phone the streaming-asset path is already a location; here it is a directory.
        return ("file://" + world.Paths.StreamingAssetsPath, true);
    }
}
