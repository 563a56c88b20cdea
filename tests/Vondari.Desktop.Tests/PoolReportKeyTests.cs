using System.Text.Json;
using Vondari.Testing;

namespace Vondari.Desktop.Tests;

/// <summary>
/// The player's pool-report key, pressed in its window as a person would, once the game has
/// started. The sample game's scripts load nothing into the pool yet, so this proves the key's road
/// through the real window and player; what a report holds is checked beside the pool's own tests.
/// </summary>
public class PoolReportKeyTests
{
    [Fact]
    public void F9_in_the_game_writes_the_pool_report_to_the_log_and_to_the_data_directory()
    {
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        var data = Path.Combine(dir.Path, "data");
        string[] game = ["--data", data, "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl];

        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--keys-player", PlayerProcess.Dll, "Vondari", "2", "GameMain started", "F9", "pool report written to", "alt+F4", .. game]);
        var explain = $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.True(run.ExitCode == 0, explain);
        Assert.True(run.Output.Contains("player exit 0, keys ok"), explain);
        var file = Path.GetFullPath(Path.Combine(data, "pool_report.json"));
        Assert.Contains("pool report written to " + file, run.Output);
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var report = json.RootElement;
        Assert.True(report.GetProperty("time").GetDouble() > 0);
        var count = report.GetProperty("bundleCount").GetInt32();
        Assert.Equal(count, report.GetProperty("bundles").GetArrayLength());
        // The log carries the same snapshot as the file.
        Assert.Contains($"Asset pool: {count} bundles, {report.GetProperty("totalBytes").GetInt64()} bytes", run.Output);
        Assert.DoesNotContain("[ERROR]", run.Output);
    }
}
