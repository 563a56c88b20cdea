using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>The content tool (tools/Vondari.Pack) as a user runs it.</summary>
public static class PackTool
{
    public static string Dll => Path.Combine(Repository.Root, "tools", "Vondari.Pack", "bin", Repository.Configuration,
        "net10.0", "Vondari.Pack.dll");

    /// <summary>The sample game's signing key pair, made by the sample build.</summary>
    public static string SampleKeys => SamplePackage.Root + "-keys";

    /// <summary>Runs one command; a non-zero exit throws with the tool's output.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"pack {string.Join(' ', args)} exited {process.ExitCode}: {stdout}{stderr.Result}");
        return stdout + stderr.Result;
    }
}
