using System.Diagnostics;

namespace Vondari.Desktop.Tests;

/// <summary>Runs this test assembly's Program in a child process, with its own environment.</summary>
internal static class ChildProcess
{
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static Outcome Run(IEnumerable<string> prefix, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var all = prefix.Concat(["dotnet", "exec", typeof(Program).Assembly.Location]).Concat(args).ToList();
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
