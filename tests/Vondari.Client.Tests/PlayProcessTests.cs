using System.Diagnostics;
using Vondari.Testing;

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

    /// <summary>A copy of the sample package whose content server is nginx serving its base settings.</summary>
    private static (NginxServer Server, string Package) Served(TempDir dir)
    {
        var package = dir["package"];
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "package"), package);
        var settings = Path.Combine(package, "StreamingAssets", "_base_setting.json");
        var server = NginxServer.Start(dir.CreateDirectory("site"));
        var text = File.ReadAllText(settings).Replace("http://127.0.0.1:8420", server.BaseUrl);
        File.WriteAllText(settings, text);
        dir.Write("site/android/_base_setting.json", text);
        return (server, package);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from)) CopyDirectory(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    [Fact]
    public void A_headless_run_from_an_empty_data_directory_reaches_scene_Main_and_a_second_run_does_too()
    {
        using var dir = new TempDir("vondari-play-");
        var (server, package) = Served(dir);
        using var _ = server;
        var data = dir.CreateDirectory("data");
        var (code, output) = Play("--headless", "--data", data, "--package", package, "--exit-at", "main", "--timeout", "60");
        Assert.True(code == 0, output);
        Assert.Contains("start-up stage: GotoGame", output);
        Assert.True(File.Exists(Path.Combine(data, "res", "_base_setting.json")));
        Assert.True(File.Exists(Path.Combine(data, "res", "zeplo_config.xml")));
        var again = Play("--headless", "--data", data, "--package", package, "--exit-at", "main", "--timeout", "60");
        Assert.True(again.Code == 0, again.Output);
        var updated = Play("--headless", "--data", data, "--package", package, "--exit-at", "updated", "--timeout", "60");
        Assert.True(updated.Code == 0, updated.Output);
        Assert.Contains("当前版本无需更新:1", updated.Output);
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
