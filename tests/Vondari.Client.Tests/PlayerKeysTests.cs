/*
 * Runs the action bound to the pool report key directly, without a window or a key press, and
 * checks the JSON file in the data directory and the text in the log. NewWorld gives each test a
 * world that logs into a StringWriter. The asset pool is reached through static calls rather than
 * through that world, so the first test adds a bundle of its own and looks for just that one in
 * the report.
 */
using System.Text.Json;
using Vondari.Client.Hosting;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>The player's F9 binding without a window: what the key's action writes, and where.</summary>
public class PlayerKeysTests
{
    private static (World World, StringWriter Log) NewWorld(string data)
    {
        var log = new StringWriter();
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(data, data + "-package"),
            new DeviceProfile(DeviceKind.Android, false), new EngineLog(log)));
        return (world, log);
    }

    [Fact]
    public void F9_logs_the_pool_and_writes_the_same_report_into_the_data_directory()
    {
        using var dir = new TempDir("vondari-keys-");
        var (world, log) = NewWorld(dir.CreateDirectory("data"));
        AssetPool.ParseBundle("ui$keytest.single", 5, ["logo"], 123);
        try
        {
            PlayerKeys.For(world)[PlayerKeys.PoolReportKey]();
        }
        finally
        {
            // The pool outlives this test's world, so the unload is done even when the key's
            // action throws.
            AssetManager.UnloadUnusedAssets(false);
        }

        var file = Path.Combine(dir.Path, "data", PlayerKeys.PoolReportFile);
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        // Other bundles may be listed as well; the match by name demands exactly one entry for the
        // one added above.
        var bundle = Assert.Single(json.RootElement.GetProperty("bundles").EnumerateArray(),
            b => b.GetProperty("physicalPath").GetString() == "ui$keytest.single");
        // The size and hold time passed to ParseBundle must come back unchanged.
        Assert.Equal((123, 5), (bundle.GetProperty("bytes").GetInt64(), bundle.GetProperty("holdTime").GetInt32()));
        var output = log.ToString();
        Assert.Contains("Asset pool: ", output);
        Assert.Contains("\"ui$keytest.single\"", output);
        Assert.Contains("pool report written to " + file, output);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        using var dir = new TempDir("vondari-keys-");
        // The data directory's place is taken by a file, so nothing can be written under it.
        var (world, log) = NewWorld(dir.Write("data", "not a directory"));
        // A failed write is reported by a null result and a log line instead of an exception,
        // which would otherwise reach the caller in the running game.
        Assert.Null(PlayerKeys.WritePoolReport(world));
        Assert.Contains("pool report not written to", log.ToString());
    }
}
