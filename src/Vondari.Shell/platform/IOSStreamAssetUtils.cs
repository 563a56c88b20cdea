namespace Vondari.Shell.Platform;

/// <summary>Maps packaged-asset paths for the loaders; with the prefix off, as it always is, a path stays as it is.</summary>
public static class IOSStreamAssetUtils
{
    public static readonly bool UseAssetPrefix = false;

    public static string ToMd5Path(string path) => path;
}
