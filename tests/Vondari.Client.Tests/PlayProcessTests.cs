using System.Diagnostics;

namespace Vondari.Client.Tests;

/// <summary>The player as a user runs it: a separate process, its exit code and its log.</summary>
public class PlayProcessTests
{
    private static (int Code, string Output) Play(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vondari-client.dll"));
        info.ArgumentList.Add("play");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return (p.ExitCode, stdout + stderr.Result);
    }

    [Fact]
    public void A_headless_run_from_an_empty_data_directory_reaches_scene_Main_and_a_second_run_does_too()
    {
        var data = Directory.CreateTempSubdirectory("vondari-play-").FullName;
        try
        {
            var (code, output) = Play("--headless", "--data", data, "--exit-at", "main", "--timeout", "60");
            Assert.True(code == 0, output);
            Assert.Contains("start-up stage: GotoGame", output);
            Assert.True(File.Exists(Path.Combine(data, "res", "_base_setting.json")));
            Assert.True(File.Exists(Path.Combine(data, "res", "zeplo_config.xml")));
            var again = Play("--headless", "--data", data, "--exit-at", "main", "--timeout", "60");
            Assert.True(again.Code == 0, again.Output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--package /nonexistent/vondari")]
    public void Bad_command_lines_exit_non_zero_with_one_line_and_no_stack_trace(string args)
    {
        var (code, output) = Play(args.Split(' '));
        Assert.Equal(2, code);
        Assert.StartsWith("vondari: ", output.Trim());
        Assert.Single(output.Trim().Split('\n'));
    }
}
