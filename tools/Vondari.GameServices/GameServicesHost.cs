using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vondari.GameServices;

/// <summary>
/// The services alone in a small web host on the loopback interface, on a port of its own: for
/// tests and for running the sample without the game server around them.
/// </summary>
public sealed class GameServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private GameServicesHost(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the endpoints answer, ending in "/".</summary>
    public Uri BaseUrl { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Starts on 127.0.0.1 at <paramref name="port"/> (0: any free one).</summary>
    public static async Task<GameServicesHost> StartAsync(Action<GameServicesOptions>? configure = null, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddGameServices(configure);
        var app = builder.Build();
        app.MapGameServices();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServicesHost(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
