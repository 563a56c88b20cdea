using System.Diagnostics;

namespace Vondari.Benchmarks;

/// <summary>Runs a reference tool through the shell and waits for it, so its whole process time lands in a benchmark.</summary>
internal static class ExternalTool
{
    /// <summary>Runs <paramref name="command"/> with /bin/sh; the paths in it are the benchmarks' own temporary files.</summary>
    public static void Run(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start /bin/sh");
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{command}' exited with {process.ExitCode}: {stderr}");
    }

    /// <summary>Single-quotes a path for the shell.</summary>
    public static string Quote(string path) => "'" + path.Replace("'", "'\\''") + "'";
}
