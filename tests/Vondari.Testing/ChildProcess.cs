/*
 * Starts and stops child processes for the test servers. Start hooks up both output streams before
 * launching; Stop kills, waits and disposes, so the process must not be used afterwards.
 */
using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>Starts a server process whose output is drained (a full pipe would stall it) and kept for error messages.</summary>
internal static class ChildProcess
{
    public static Process Start(string fileName, IEnumerable<string> args, Action<string>? stdoutLine, List<string> stderr)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // Null data marks the end of the stream, not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) stdoutLine?.Invoke(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Lines arrive on other threads, so whoever reads the list while the process runs must
            // take the same lock.
            lock (stderr) stderr.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static void Stop(Process process)
    {
        try
        {
            // Killing the whole tree also ends processes the server has started itself.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
        process.Dispose();
    }
}
