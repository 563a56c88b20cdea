using System.Diagnostics;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>
    /// Runs the player in a window under a window manager and, at the first output line that
    /// contains <paramref name="at"/>, closes its window with the close keys as a person would.
    /// Echoes the player's output, then "player exit N" and whether the close keys were sent.
    /// </summary>
    private static int ClosePlayer(string client, string title, string at, string[] args)
    {
        using var manager = WindowManager.Start();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { client, "play" }.Concat(args)) info.ArgumentList.Add(a);
        using var player = new Process { StartInfo = info };
        var lines = new List<string>();
        Process? closer = null;
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines)
            {
                lines.Add(line);
                if (closer != null || !line.Contains(at, StringComparison.Ordinal)) return;
                var keys = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
                foreach (var a in new[] { "search", "--sync", "--name", "^" + title + "$", "windowactivate", "--sync", "%1", "key", "--clearmodifiers", "alt+F4" })
                    keys.ArgumentList.Add(a);
                closer = Process.Start(keys);
            }
        }
        player.OutputDataReceived += (_, e) => OnLine(e.Data);
        player.ErrorDataReceived += (_, e) => OnLine(e.Data);
        player.Start();
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        // A safety net against a player that ignores the close, not a measure of speed.
        if (!player.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            player.Kill(entireProcessTree: true);
            Console.WriteLine("player did not end");
        }
        player.WaitForExit();
        string keysSent;
        lock (lines)
        {
            foreach (var line in lines) Console.WriteLine(line);
            if (closer is null) keysSent = "never";
            else
            {
                closer.WaitForExit();
                keysSent = closer.ExitCode == 0 ? "ok" : "exit " + closer.ExitCode + ": " + closer.StandardError.ReadToEnd().Trim();
                closer.Dispose();
            }
        }
        Console.WriteLine($"player exit {player.ExitCode}, close keys {keysSent}");
        return 0;
    }
}
