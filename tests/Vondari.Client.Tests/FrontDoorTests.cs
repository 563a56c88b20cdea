using System.Diagnostics;
using Vondari.Client.Cli;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>The ./vondari script as a user meets it: its option check, its help, and the servers it starts beside the player.</summary>
public class FrontDoorTests
{
    /// <summary>A safety bound only: every wait ends on its event, and under a heavy load a start or a stop can take long.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static string CdnDll => Path.Combine(Repository.Root, "tools", "Vondari.Cdn", "bin", Repository.Configuration, "net10.0", "Vondari.Cdn.dll");

    [Theory]
    [InlineData("")]
    [InlineData("--headless --editor --device mac --exit-at main --timeout 2.5 --cdn http://127.0.0.1:9/ --data d --package p --screenshot s.png")]
    [InlineData("--timeout 1e3 --exit-at subpackages --device pc --cdn https://cdn.example:8443/game?x=1")]
    [InlineData("--fast")]
    [InlineData("-x")]
    [InlineData("--device")]
    [InlineData("--device phone")]
    [InlineData("--exit-at login")]
    [InlineData("--timeout -3")]
    [InlineData("--timeout 0")]
    [InlineData("--timeout 1e6")]
    [InlineData("--timeout soon")]
    [InlineData("--cdn ftp://x")]
    [InlineData("--cdn http://")]
    [InlineData("--data --headless")]
    [InlineData("--headless --screenshot")]
    [InlineData("--server-list http://127.0.0.1:5/serverlist.json --services http://127.0.0.1:6 --voice-file v.wav --script-limit 2")]
    [InlineData("--server-list ftp://x")]
    [InlineData("--services http://")]
    [InlineData("--script-limit 0")]
    [InlineData("--exit-at ingame --login ann --stdin-input")]
    [InlineData("--login")]
    public void The_script_judges_play_options_as_the_player_does(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string? expected = null;
        try
        {
            PlayOptionsParser.Parse(args);
        }
        catch (UsageException e)
        {
            expected = "vondari: " + e.Message;
        }
        var run = Bash.Run("source tools/play-options.sh; play_check_options \"$@\"", args);
        Assert.Equal(expected is null ? 0 : 2, run.Code);
        Assert.Equal(expected ?? "", run.Err.Trim());
    }

    /// <summary>A PATH whose dotnet only notes that it was called, so that a build would show.</summary>
    private static (Dictionary<string, string> Env, string Marker) NoBuild(TempDir dir)
    {
        var marker = dir["dotnet-called"];
        var fake = dir.Write("bin/dotnet", $"#!/bin/sh\ntouch '{marker}'\nexit 1\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (new() { ["PATH"] = Path.GetDirectoryName(fake) + ":" + Environment.GetEnvironmentVariable("PATH") }, marker);
    }

    [Fact]
    public void Play_help_lists_every_option_without_building_anything()
    {
        using var dir = new TempDir("vondari-door-");
        var (env, marker) = NoBuild(dir);
        var run = Bash.Run("./vondari play --help", env: env);
        Assert.Equal(0, run.Code);
        var options = PlayOptionsParser.Usage.Split(' ').Where(w => w.TrimStart('[').StartsWith("--", StringComparison.Ordinal))
            .Select(w => w.Trim('[', ']')).ToArray();
        Assert.NotEmpty(options);
        Assert.All(options, o => Assert.Contains(o, run.Out));
        Assert.False(File.Exists(marker), "the help built the player");
    }

    [Theory]
    [InlineData("--bogus", "vondari: unknown option '--bogus'")]
    [InlineData("--headless --exit-at never", "vondari: unknown stage 'never' (updated, main, subpackages or ingame)")]
    public void A_bad_play_option_is_refused_in_one_line_before_anything_is_built(string line, string message)
    {
        using var dir = new TempDir("vondari-door-");
        var (env, marker) = NoBuild(dir);
        var run = Bash.Run("./vondari play \"$@\"", line.Split(' '), env);
        Assert.Equal((2, message), (run.Code, run.Err.Trim()));
        Assert.False(File.Exists(marker), "the player was built before the options were checked");
    }

    /// <param name="ending">How the shell that started the server ends; "killed" is a SIGKILL from outside once it waits.</param>
    [Theory]
    [InlineData("exit 0")]
    [InlineData("exit 2")]
    [InlineData("false")]
    [InlineData("kill -INT $$")]
    [InlineData("kill -TERM $$")]
    [InlineData("killed")]
    [InlineData("exec sleep 0.5")]
    public async Task A_server_started_beside_the_script_ends_however_the_script_ends(string ending)
    {
        using var tree = new TempDir("vondari-tree-");
        tree.Write("hello.txt", "hi");
        // Killed once another program has taken the shell's place, as the player does; that program
        // says so first, so the kill never comes before.
        var wait = ending == "killed" ? "exec sh -c 'echo playing; exec sleep 600'" : ending;
        // The script ends its own way once the test has seen the server answer and says so on its input.
        var info = Bash.Info($"set -e; source tools/sample.sh; serve_beside URL dotnet '{CdnDll}' '{tree.Path}'; " +
                             $"echo \"$URL\"; echo \"${{SERVER_PIDS[0]}}\"; read -r _; {wait}");
        info.RedirectStandardInput = true;
        using var script = Process.Start(info)!;
        var url = await NextLine(script);
        using var server = ProcessHandle.Open(int.Parse((await NextLine(script))!));
        Assert.StartsWith("http://127.0.0.1:", url);
        using (var http = new HttpClient())
            Assert.Equal("hi", await http.GetStringAsync(url + "/hello.txt").WaitAsync(Patience));

        await script.StandardInput.WriteLineAsync("end");
        await script.StandardInput.FlushAsync();
        if (ending == "killed")
        {
            Assert.Equal("playing", await NextLine(script));
            script.Kill();
        }
        await script.WaitForExitAsync().WaitAsync(Patience);
        Assert.True(server.WaitExit(Patience), "the server outlived the script");
    }

    [Fact]
    public async Task A_server_that_ignores_the_request_to_stop_is_killed_after_the_script_ends()
    {
        // It says where it listens, as a server does, and then holds on through SIGTERM.
        var stubborn = "trap '' TERM; echo http://127.0.0.1:9; exec sleep 600";
        var info = Bash.Info($"set -e; source tools/sample.sh; serve_beside URL bash -c \"{stubborn}\"; echo \"${{SERVER_PIDS[0]}}\"");
        using var script = Process.Start(info)!;
        using var server = ProcessHandle.Open(int.Parse((await NextLine(script))!));
        await script.WaitForExitAsync().WaitAsync(Patience);
        Assert.Equal(0, script.ExitCode);
        Assert.True(server.WaitExit(Patience), "the server outlived the script");
    }

    private static Task<string?> NextLine(Process script) => script.StandardOutput.ReadLineAsync().WaitAsync(Patience);
}
