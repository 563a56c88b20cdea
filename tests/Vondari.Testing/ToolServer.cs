using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>
/// One of our own servers under tools/ as a child process of dotnet: ready once its first line,
/// its loopback address, is out; its standard error is kept for the messages of failing tests.
/// </summary>
internal sealed class ToolServer : IDisposable
{
    private readonly Process process;
    private readonly List<string> stderr = new();
    private readonly TaskCompletionSource<string> firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ToolServer(string dll, string name, IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        process = ChildProcess.Start(dotnet, [dll, .. args], line => firstLine.TrySetResult(line), stderr);
        process.Exited += (_, _) => firstLine.TrySetException(new InvalidOperationException(
            $"the {name} exited: " + string.Join('\n', Stderr())));
    }

    /// <summary>"http://127.0.0.1:PORT", as the server wrote it.</summary>
    public string BaseUrl { get; private set; } = "";

    public int ProcessId => process.Id;

    /// <summary>Starts tools/<paramref name="tool"/> (the <paramref name="name"/> in messages) and waits up to <paramref name="startLimit"/> for its address.</summary>
    public static ToolServer Start(string tool, string name, IEnumerable<string> args, TimeSpan startLimit)
    {
        var dll = Path.Combine(Repository.Root, "tools", tool, "bin", Repository.Configuration, "net10.0", tool + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"the {name} is not built", dll);
        var server = new ToolServer(dll, name, args);
        try
        {
            server.BaseUrl = server.firstLine.Task.WaitAsync(startLimit).GetAwaiter().GetResult();
            if (!server.BaseUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
                throw new InvalidOperationException($"unexpected first line from the {name}: " + server.BaseUrl);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public string[] Stderr()
    {
        lock (stderr) return stderr.ToArray();
    }

    public void Dispose() => ChildProcess.Stop(process);
}
