using System.Diagnostics;

namespace Vondari.Desktop.Tests;

/// <summary>Runs this test assembly's Program, or another command, in a child process with its own environment.</summary>
internal static class ChildProcess
{
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The prefix that runs a command on a virtual 1280 × 720 screen of its own.</summary>
    public static readonly IReadOnlyList<string> Xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static Outcome Run(IEnumerable<string> prefix, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null) =>
        RunCommand(prefix.Concat(["dotnet", "exec", typeof(Program).Assembly.Location]).Concat(args), environment);

    /// <summary>Runs any command: its first word is the program, the rest its arguments.</summary>
    public static Outcome RunCommand(IEnumerable<string> command, Action<IDictionary<string, string?>>? environment = null)
    {
        var all = command.ToList();
        var info = new ProcessStartInfo(all[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in all.Skip(1)) info.ArgumentList.Add(a);
        environment?.Invoke(info.Environment);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A safety net against a hung window, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the child process did not finish");
        }
        return new Outcome(process.ExitCode, output.Result, error.Result);
    }
}
