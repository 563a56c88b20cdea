using Vondari.Testing;

namespace Vondari.Desktop.Tests;

/// <summary>The player's window closed by its user while the game is still starting.</summary>
public class PlayerCloseTests
{
    /// <summary>Closed as the first start unpacks the package into the local data directory.</summary>
    [Fact]
    public void Closing_the_window_during_start_up_quits_cleanly_and_leaves_the_data_usable()
    {
        const string at = "正在解压资源";
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        var data = Path.Combine(dir.Path, "data");
        string[] game = ["--data", data, "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl];

        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--close-player", PlayerProcess.Dll, "Vondari", at, .. game]);
        var explain = $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.True(run.ExitCode == 0, explain);
        Assert.True(run.Output.Contains("player exit 0, keys ok"), explain);
        Assert.DoesNotContain("Exception", run.Output);
        Assert.DoesNotContain("[ERROR]", run.Output);

        var next = PlayerProcess.Play(["--headless", .. game, "--exit-at", "main", "--timeout", "60"]);
        Assert.True(next.Code == 0, next.Output);
        Assert.Contains("GameMain started", next.Output);
    }
}
