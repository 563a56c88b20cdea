using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>How one run of the player ended: its exit code, its output, and the line it was killed at, if it was.</summary>
public sealed record PlayerResult(int Code, IReadOnlyList<string> Lines, string? KilledAt)
{
    public bool Killed => KilledAt is not null;

    public string Output => string.Join('\n', Lines);
}

/// <summary>
/// The player (src/Vondari.Client) as a child process. Its output is read line by line as it
/// comes; a kill rule sees every line and may end the process with SIGKILL right there, which is
/// how a user's device loses power: no handler runs, nothing is flushed.
/// </summary>
public static class PlayerProcess
{
    public static string Dll => Path.Combine(Repository.Root, "src", "Vondari.Client", "bin", Repository.Configuration,
        "net10.0", "vondari-client.dll");

    /// <param name="killAt">Called with each line's index and text; true kills the process at once.</param>
    /// <param name="workingDirectory">Where the player runs (editor mode finds the scripts from there); the test's own when null.</param>
    public static PlayerResult Play(IEnumerable<string> args, Func<int, string, bool>? killAt = null, int timeoutSeconds = 120,
        string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? "",
        };
        info.ArgumentList.Add(Dll);
        info.ArgumentList.Add("play");
        foreach (var a in args) info.ArgumentList.Add(a);
        var lines = new List<string>();
        string? killed = null;
        using var process = new Process { StartInfo = info };
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines)
            {
                lines.Add(line);
                if (killed is not null || killAt is null || !killAt(lines.Count - 1, line)) return;
                killed = line;
            }
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the player did not end within " + timeoutSeconds + " s:\n" + string.Join('\n', lines));
        }
        // Drains the output readers.
        process.WaitForExit();
        lock (lines) return new PlayerResult(process.ExitCode, lines.ToArray(), killed);
    }

    internal static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
