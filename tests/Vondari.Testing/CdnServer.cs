using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>Our own content server (tools/Vondari.Cdn) as a child process on a free loopback port.</summary>
public sealed class CdnServer : IContentServer
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly List<string> stderr = new();
    private readonly TaskCompletionSource<string> firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private CdnServer(string root)
    {
        Root = Path.GetFullPath(root);
        var dll = Path.Combine(Repository.Root, "tools", "Vondari.Cdn", "bin", Repository.Configuration, "net10.0",
            "Vondari.Cdn.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the content server is not built", dll);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        process = ChildProcess.Start(dotnet, [dll, Root, "--port", "0"], line => firstLine.TrySetResult(line), stderr);
        process.Exited += (_, _) => firstLine.TrySetException(new InvalidOperationException(
            "the content server exited: " + string.Join('\n', Stderr())));
    }

    public string Root { get; }

    public string BaseUrl { get; private set; } = "";

    public static CdnServer Start(string root)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root);
        var server = new CdnServer(root);
        try
        {
            server.BaseUrl = server.firstLine.Task.WaitAsync(StartLimit).GetAwaiter().GetResult();
            if (!server.BaseUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
                throw new InvalidOperationException("unexpected first line from the content server: " + server.BaseUrl);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public void Dispose() => ChildProcess.Stop(process);

    private string[] Stderr()
    {
        lock (stderr) return stderr.ToArray();
    }
}
