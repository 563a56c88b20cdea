using Vondari.Engine;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Assets;

/// <summary>The pool report, for scripts and for a developer chasing bundles that never go.</summary>
public sealed partial class AssetManager
{
    /// <summary>The pool as it is now, with the live releasers of the loader's world as holders.</summary>
    public static PoolReport GetPoolReport()
    {
        var world = ReportWorld();
        var releasers = world is null
            ? []
            : world.Objects.All().Where(o => !o.IsDestroyed).SelectMany(o => o.GetComponents<IAutoReleaser>());
        return AssetPool.Report(releasers);
    }

    /// <summary>
    /// Writes the report as JSON, replacing the file whole, at a relative name under the world's
    /// persistent data directory. Scripts call this, so a name that would leave the data directory
    /// (absolute, "..", a drive, a control character) is refused. Returns the full path written.
    /// </summary>
    public static string WritePoolReport(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var world = ReportWorld() ?? throw new InvalidOperationException("the pool report needs a world with a data directory");
        string full;
        try
        {
            full = SafePath.Resolve(world.Paths.PersistentDataPath, path);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException("the pool report stays inside the data directory: " + e.Message, nameof(path), e);
        }
        AtomicFile.WriteAllText(full, GetPoolReport().ToJson());
        return full;
    }

    /// <summary>Writes the report to the engine log: a summary line, then the JSON.</summary>
    public static void LogPoolReport()
    {
        var report = GetPoolReport();
        AssetLog.Info(report.Summary + "\n" + report.ToJson());
    }

    /// <summary>The loader's world, without making a loader just to report on it.</summary>
    private static World? ReportWorld() =>
        AssetLoader._instance is { IsDestroyed: false } loader ? loader.World : AssetLoader.HostWorld;
}
