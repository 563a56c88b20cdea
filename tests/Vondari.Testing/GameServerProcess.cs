namespace Vondari.Testing;

/// <summary>The sample game server (tools/Vondari.GameServer) as a child process on a free loopback port.</summary>
public sealed class GameServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private readonly ToolServer server;

    private GameServerProcess(ToolServer server) => this.server = server;

    /// <summary>"http://127.0.0.1:PORT": the HTTP endpoints and, on the same port, the game protocol.</summary>
    public string BaseUrl => server.BaseUrl;

    public int Port => new Uri(BaseUrl).Port;

    public int ProcessId => server.ProcessId;

    /// <summary>Starts the server; <paramref name="settings"/> are configuration arguments ("--GameServer:GuestTokens=false").</summary>
    public static GameServerProcess Start(params string[] settings) =>
        new(ToolServer.Start("Vondari.GameServer", "game server", settings, StartLimit));

    public void Dispose() => server.Dispose();

    public string[] Stderr() => server.Stderr();
}
