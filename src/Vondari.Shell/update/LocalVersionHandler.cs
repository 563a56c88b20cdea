using System.Globalization;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// Compares the installed version list with the newest one and queues the files to download:
/// new files and files whose digest changed, except scripts (they arrive in bundles) and files
/// that an interrupted patch run already left in the patch marker directory.
/// </summary>
public sealed class LocalVersionHandler
{
    public const string VersionFileName = "_version.json";
    public const string ReloadError = "不可以重重加载local version文件";

    public readonly string resPath;
    public readonly string tmpPath;
    public readonly Dictionary<string, VersionAsset> assetDict;
    public Dictionary<string, VersionAsset> localDict = new(StringComparer.Ordinal);
    public VersionReader? localVersionReader;

    /// <summary>
    /// Bytes to download, summed by <see cref="Difference"/>. Kept 64-bit so that a large update
    /// cannot wrap the total into a negative or too small value.
    /// </summary>
    public long dSize;

    /// <param name="resRoot">The local resource directory.</param>
    /// <param name="temPath">The patch marker directory.</param>
    /// <param name="dict">The newest list's records, keyed by path, in the list's order.</param>
    public LocalVersionHandler(string resRoot, string temPath, Dictionary<string, VersionAsset> dict)
    {
        ArgumentNullException.ThrowIfNull(resRoot);
        ArgumentNullException.ThrowIfNull(temPath);
        ArgumentNullException.ThrowIfNull(dict);
        resPath = resRoot + "/" + VersionFileName;
        tmpPath = temPath;
        assetDict = dict;
    }

    /// <summary>Reads the installed list; the reader's errors reach the caller.</summary>
    public void Load()
    {
        if (localVersionReader is not null)
        {
            Log.Error(ReloadError);
            return;
        }
        var reader = new VersionReader(false, resPath);
        localVersionReader = reader;
        localDict = reader.dict;
    }

    /// <summary>The records to download, in the newest list's order; their total size is left in <see cref="dSize"/>.</summary>
    public Queue<VersionAsset> Difference()
    {
        var queue = new Queue<VersionAsset>();
        foreach (var asset in assetDict.Values)
        {
            // Scripts arrive in bundles and are never patched one by one.
            if (asset.Path.EndsWith(Lua.ScriptExtension.Dotted, StringComparison.Ordinal))
                continue;
            if (localDict.TryGetValue(asset.Path, out var installed) && installed.SameContent(asset))
                continue;
            if (File.Exists(tmpPath + "/" + asset.Path))
                continue;
            dSize += ParseSize(asset);
            queue.Enqueue(asset);
        }
        return queue;
    }

    private static int ParseSize(VersionAsset asset)
    {
        if (!int.TryParse(asset.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            throw new FormatException($"the size \"{asset.Size}\" of \"{asset.Path}\" is not a decimal byte count");
        return size;
    }
}
