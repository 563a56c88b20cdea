using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>
/// The sample game packed from content/ as a user's build packs it: the installed package and the
/// content-server tree. Built once per test process into a directory of its own.
/// </summary>
public static class SamplePackage
{
    private static readonly Lazy<string> Built = new(Build);

    public static string Root => Built.Value;

    public static string Package => Path.Combine(Root, "package");

    public static string Tree => Path.Combine(Root, "tree");

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), $"vondari-sample-{Environment.ProcessId}");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("set -e; source tools/sample.sh; sample_build");
        info.WorkingDirectory = Repository.Root;
        info.Environment["root"] = Repository.Root;
        info.Environment["SAMPLE_OUT"] = root;
        info.Environment["CONFIG"] = Repository.Configuration;
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("packing the sample failed: " + stderr.Result);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    }

    private static void Remove(string root)
    {
        foreach (var dir in new[] { root, root + "-keys" })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
