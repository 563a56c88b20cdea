using System.Diagnostics;

namespace Vondari.Testing;

/// <summary>The sample game server (tools/Vondari.GameServer) as a child process on a free loopback port.</summary>
public sealed class GameServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private readonly Process process;
    private readonly List<string> stderr = new();
    private readonly TaskCompletionSource<string> firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameServerProcess(string[] settings)
    {
        var dll = Path.Combine(Repository.Root, "tools", "Vondari.GameServer", "bin", Repository.Configuration, "net10.0",
            "Vondari.GameServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game server is not built", dll);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        process = ChildProcess.Start(dotnet, [dll, .. settings], line => firstLine.TrySetResult(line), stderr);
        process.Exited += (_, _) => firstLine.TrySetException(new InvalidOperationException(
            "the game server exited: " + string.Join('\n', Stderr())));
    }

    /// <summary>"http://127.0.0.1:PORT": the HTTP endpoints and, on the same port, the game protocol.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port => new Uri(BaseUrl).Port;

    public int ProcessId => process.Id;

    /// <summary>Starts the server; <paramref name="settings"/> are configuration arguments ("--GameServer:GuestTokens=false").</summary>
    public static GameServerProcess Start(params string[] settings)
    {
        var server = new GameServerProcess(settings);
        try
        {
            server.BaseUrl = server.firstLine.Task.WaitAsync(StartLimit).GetAwaiter().GetResult();
            if (!server.BaseUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
                throw new InvalidOperationException("unexpected first line from the game server: " + server.BaseUrl);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public void Dispose() => ChildProcess.Stop(process);

    public string[] Stderr()
    {
        lock (stderr) return stderr.ToArray();
    }
}
