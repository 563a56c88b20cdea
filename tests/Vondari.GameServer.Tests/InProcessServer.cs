using Microsoft.AspNetCore.Builder;
using Vondari.GameServer.Hosting;

namespace Vondari.GameServer.Tests;

/// <summary>The whole server (Kestrel and its silo) in the test process, on a free loopback port.</summary>
internal sealed class InProcessServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private InProcessServer(WebApplication app) => this.app = app;

    public int Port => new Uri(GameServerApp.BaseUrl(app)).Port;

    public string BaseUrl => GameServerApp.BaseUrl(app);

    public static async Task<InProcessServer> StartAsync(params string[] settings)
    {
        var app = GameServerApp.Build(["--GameServer:Port=0", .. settings]);
        await app.StartAsync();
        return new InProcessServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
