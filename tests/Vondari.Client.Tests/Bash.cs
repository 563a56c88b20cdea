/*
 * Prepares and runs bash commands for the tests: Run waits for the end and collects both outputs,
 * while a test that must talk to a running script starts the process from Info itself.
 */
using System.Diagnostics;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>How a bash run ended.</summary>
internal sealed record BashResult(int Code, string Out, string Err);

/// <summary>Bash in the repository's root, with the scripts' own variables set, for the front-door scripts.</summary>
internal static class Bash
{
    public static ProcessStartInfo Info(string script, IEnumerable<string>? args = null, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        // After -c and the script, bash takes the next argument as $0; without this one the first
        // real argument would be missing from "$@".
        info.ArgumentList.Add("bash");
        foreach (var a in args ?? []) info.ArgumentList.Add(a);
        info.WorkingDirectory = Repository.Root;
        info.Environment["root"] = Repository.Root;
        info.Environment["CONFIG"] = Repository.Configuration;
        // Applied last, so a caller's entry wins over root, CONFIG and inherited variables such as
        // PATH.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return info;
    }

    public static BashResult Run(string script, IEnumerable<string>? args = null, IDictionary<string, string>? env = null)
    {
        using var p = Process.Start(Info(script, args, env))!;
        // Read in the background while standard output is drained; reading one after the other
        // could hang once the script fills the other pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("bash did not end: " + script);
        }
        return new BashResult(p.ExitCode, output, err.Result);
    }
}
