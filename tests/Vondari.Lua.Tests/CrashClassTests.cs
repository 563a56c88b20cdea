/*
 * Runs each crash probe by starting the test assembly again as a child process with the arguments
 * "probe" and the probe's name, then judges it by exit code and output.
 */
using System.Diagnostics;

namespace Vondari.Lua.Tests;

/// <summary>Each boundary rule, exercised in a child process so that a broken rule fails one test instead of the run.</summary>
public class CrashClassTests
{
    public static TheoryData<string> Probes => new(CrashProbes.Names);

    [Theory]
    [MemberData(nameof(Probes))]
    public void Boundary_rule_holds_in_a_child_process(string probe)
    {
        var (code, output) = RunChild(probe);
        // Both are needed: a child that exits with 0 before finishing its probe prints no OK line.
        Assert.True(code == 0 && output.Contains("OK " + probe, StringComparison.Ordinal),
            $"probe {probe} exited {code}:\n{output}");
    }

    internal static (int Code, string Output) RunChild(string probe)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashProbes).Assembly.Location);
        start.ArgumentList.Add("probe");
        start.ArgumentList.Add(probe);
        using var child = Process.Start(start)!;
        // Both pipes are drained while the child runs; a full one would block it until the
        // timeout.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (child.ExitCode, stdout.Result + stderr.Result);
    }
}
