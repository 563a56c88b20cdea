using System.Diagnostics;

namespace Vondari.Desktop.Tests;

/// <summary>
/// A small window manager on the test's X display, so that minimising and the close keys behave
/// as on a person's desktop. Bare Xvfb has none: a minimise request there is never answered.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process process;

    private WindowManager(Process process) => this.process = process;

    /// <summary>Starts the window manager and returns once it manages the screen.</summary>
    public static WindowManager Start()
    {
        var marker = Path.Combine(Path.GetTempPath(), $"vondari-wm-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var info = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The start-up command runs once the manager owns the screen; its file is the signal.
        foreach (var a in new[] { "--sm-disable", "--startup", "touch " + marker }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var manager = new WindowManager(process);
        // A safety net against a manager that never comes up, not a measure of speed.
        var limit = Stopwatch.StartNew();
        while (!File.Exists(marker))
        {
            if (process.HasExited || limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                manager.Dispose();
                throw new InvalidOperationException("openbox did not take the screen");
            }
            Thread.Sleep(20);
        }
        File.Delete(marker);
        return manager;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        process.Dispose();
    }
}
