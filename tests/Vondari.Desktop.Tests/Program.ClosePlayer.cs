using System.Diagnostics;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>
    /// Runs the player in a window under a window manager and, at the first output line that
    /// contains <paramref name="at"/>, closes its window with the close keys as a person would.
    /// </summary>
    private static int ClosePlayer(string client, string title, string at, string[] args) =>
        KeysPlayer(client, title, [(at, "alt+F4")], args);

    /// <summary>"--keys-player CLIENT TITLE N AT1 KEYS1 ... ATN KEYSN ARGS...": <see cref="KeysPlayer(string, string, (string, string)[], string[])"/>.</summary>
    private static int KeysPlayer(string client, string title, string[] rest)
    {
        var count = int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture);
        var steps = Enumerable.Range(0, count).Select(i => (rest[1 + 2 * i], rest[2 + 2 * i])).ToArray();
        return KeysPlayer(client, title, steps, rest[(1 + 2 * count)..]);
    }

    /// <summary>
    /// Runs the player in a window under a window manager and types each step's keys into its
    /// window (xdotool key) at the first output line, after the previous step's, that contains the
    /// step's text. Echoes the player's output, then "player exit N, keys ok" (or what went wrong).
    /// </summary>
    private static int KeysPlayer(string client, string title, (string At, string Keys)[] steps, string[] args)
    {
        using var manager = WindowManager.Start();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { client, "play" }.Concat(args)) info.ArgumentList.Add(a);
        using var player = new Process { StartInfo = info };
        var lines = new List<string>();
        var typists = new List<Process>();
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines)
            {
                lines.Add(line);
                if (typists.Count == steps.Length || !line.Contains(steps[typists.Count].At, StringComparison.Ordinal)) return;
                var keys = Typist(title, steps[typists.Count].Keys);
                typists.Add(Process.Start(keys)!);
            }
        }
        player.OutputDataReceived += (_, e) => OnLine(e.Data);
        player.ErrorDataReceived += (_, e) => OnLine(e.Data);
        player.Start();
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        // A safety net against a player that ignores the keys, not a measure of speed.
        if (!player.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            player.Kill(entireProcessTree: true);
            Console.WriteLine("player did not end");
        }
        player.WaitForExit();
        var outcome = new List<string>();
        lock (lines)
        {
            foreach (var line in lines) Console.WriteLine(line);
            for (var i = 0; i < steps.Length; i++)
            {
                if (i >= typists.Count)
                {
                    outcome.Add($"{steps[i].Keys} never sent");
                    continue;
                }
                typists[i].WaitForExit();
                if (typists[i].ExitCode != 0) outcome.Add($"{steps[i].Keys}: exit {typists[i].ExitCode}: {typists[i].StandardError.ReadToEnd().Trim()}");
                typists[i].Dispose();
            }
        }
        Console.WriteLine($"player exit {player.ExitCode}, keys {(outcome.Count == 0 ? "ok" : string.Join("; ", outcome))}");
        return 0;
    }

    /// <summary>
    /// xdotool activating the window and then, for "type:TEXT", typing the text with each newline
    /// as the Return key (xdotool's own typing of a newline reaches no key here); for "click:X,Y",
    /// a left click at that window point; for "grab:FILE", the window's picture written to FILE
    /// (ImageMagick's import); anything else is one key combination. The texts go to bash as
    /// arguments, never into its script.
    /// </summary>
    private static ProcessStartInfo Typist(string title, string step)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        var script = "set -e; xdotool search --sync --name \"$1\" windowactivate --sync %1; shift";
        if (step.StartsWith("click:", StringComparison.Ordinal) || step.StartsWith("grab:", StringComparison.Ordinal))
        {
            var click = step.StartsWith("click:", StringComparison.Ordinal);
            script += click
                ? "; w=$(xdotool search --name \"$1\" | head -1); IFS=, read -r x y <<<\"$2\"; xdotool mousemove --window \"$w\" \"$x\" \"$y\"; sleep 0.1; xdotool click 1"
                : "; w=$(xdotool search --name \"$1\" | head -1); import -window \"$w\" \"png:$2\"";
            info.ArgumentList.Add(script.Replace("; shift", "", StringComparison.Ordinal));
            info.ArgumentList.Add("typist");
            info.ArgumentList.Add("^" + title + "$");
            info.ArgumentList.Add(step[(step.IndexOf(':', StringComparison.Ordinal) + 1)..]);
            return info;
        }
        if (!step.StartsWith("type:", StringComparison.Ordinal))
        {
            script += "; xdotool key --clearmodifiers \"$1\"";
            info.ArgumentList.Add(script);
            info.ArgumentList.Add("typist");
            info.ArgumentList.Add("^" + title + "$");
            info.ArgumentList.Add(step);
            return info;
        }
        script += "; for part in \"$@\"; do if [ \"$part\" = $'\\n' ]; then xdotool key Return; else xdotool type --delay 60 \"$part\"; fi; sleep 0.2; done";
        info.ArgumentList.Add(script);
        info.ArgumentList.Add("typist");
        info.ArgumentList.Add("^" + title + "$");
        var text = step["type:".Length..];
        foreach (var (part, i) in text.Split('\n').Select((p, i) => (p, i)))
        {
            if (i > 0) info.ArgumentList.Add("\n");
            if (part.Length > 0) info.ArgumentList.Add(part);
        }
        return info;
    }
}
