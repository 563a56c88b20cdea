using Vondari.Engine;
using Vondari.Engine.Storage;
using Vondari.Shell.Assets;

namespace Vondari.Client.Hosting;

/// <summary>The desktop player's own keys, which the game's scripts never see.</summary>
public static class PlayerKeys
{
    /// <summary>F9: the asset pool report, to the log and to <see cref="PoolReportFile"/> in the data directory.</summary>
    public const int PoolReportKey = 9;

    public const string PoolReportFile = "pool_report.json";

    /// <summary>The bindings for the window, by function-key number.</summary>
    public static IReadOnlyDictionary<int, Action> For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new Dictionary<int, Action> { [PoolReportKey] = () => WritePoolReport(world) };
    }

    /// <summary>
    /// Logs one snapshot of the pool and writes the same snapshot over the last report in the data
    /// directory. Returns the file written, or null when it could not be written (which is logged;
    /// the game goes on).
    /// </summary>
    public static string? WritePoolReport(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var report = AssetManager.GetPoolReport();
        var json = report.ToJson();
        world.Log.Log(report.Summary + "\n" + json);
        var path = Path.GetFullPath(Path.Combine(world.Paths.PersistentDataPath, PoolReportFile));
        try
        {
            AtomicFile.WriteAllText(path, json);
            world.Log.Log("pool report written to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("pool report not written to " + path + ": " + e.Message);
            return null;
        }
    }
}
