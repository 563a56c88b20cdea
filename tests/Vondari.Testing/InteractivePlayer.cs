using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>
/// The player as a child process left running beside a test: its output watched line by line, its
/// standard input open for commands ("--stdin-input").
/// </summary>
public sealed class InteractivePlayer : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];

    private InteractivePlayer(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (lines) return string.Join('\n', lines);
        }
    }

    public static InteractivePlayer Start(string[] args, Action<IDictionary<string, string?>> environment)
    {
        var info = new ProcessStartInfo(PlayerProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(PlayerProcess.Dll);
        info.ArgumentList.Add("play");
        foreach (var a in args) info.ArgumentList.Add(a);
        environment(info.Environment);
        var player = new InteractivePlayer(new Process { StartInfo = info });
        player.process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player.process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player.process.Start();
        player.process.BeginOutputReadLine();
        player.process.BeginErrorReadLine();
        return player;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    /// <summary>One line to the player's standard input.</summary>
    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>The lines so far that contain the text.</summary>
    public string[] Lines(string text)
    {
        lock (lines) return lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Whether a line with the text has come; waits for one up to a generous safety bound.</summary>
    public bool WaitFor(string text, int count = 1)
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        lock (lines)
        {
            while (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited && !Monitor.Wait(lines, 200)) return false;
                Monitor.Wait(lines, left);
            }
            return true;
        }
    }

    /// <summary>The exit code once the player has ended by itself; null if it is still running after a generous safety bound.</summary>
    public int? WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) return null;
        // the output that was still on its way
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        process.WaitForExit();
        process.Dispose();
    }
}
