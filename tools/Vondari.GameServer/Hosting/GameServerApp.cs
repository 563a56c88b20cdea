using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.Tokens;
using Vondari.GameServices;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// The sample game server: Kestrel on 127.0.0.1 with the game protocol and a few HTTP endpoints
/// on the same port, and an Orleans silo in the same process holding the world.
/// </summary>
public static class GameServerApp
{
    public const string Section = "GameServer";

    /// <summary>The voice SDK account the services sign voice requests for: "Voice:AppId" and "Voice:Key".</summary>
    public const string VoiceSection = "Voice";

    public static WebApplication Build(string[] args)
    {
        // Settings (appsettings.json: the voice key, say) sit beside the server, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The address is the first line on standard output; everything else goes to standard error.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // its first check after start-up measures from an unset time and warns of a stall that was none
        builder.Logging.AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        var options = builder.Configuration.GetSection(Section).Get<GameServerOptions>() ?? new GameServerOptions();
        AddGameServer(builder.Services, builder.Configuration);
        builder.UseOrleans(silo => ConfigureSilo(silo, options.Cluster));
        builder.WebHost.UseKestrel(k => ListenGame(k, options.Port));
        var app = builder.Build();
        MapEndpoints(app);
        return app;
    }

    /// <summary>The game's services: settings, the protocol file, tokens and the connection handler.</summary>
    public static void AddGameServer(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<GameServerOptions>(configuration.GetSection(Section));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => ProtocolFile.Load(sp.GetRequiredService<IOptions<GameServerOptions>>().Value.ProtocolFile ?? ProtocolFile.DefaultPath()));
        services.AddSingleton<SharedFrames>();
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<GameServerOptions>>().Value;
            var secret = string.IsNullOrEmpty(o.TokenSecret) ? RandomNumberGenerator.GetBytes(32) : Encoding.UTF8.GetBytes(o.TokenSecret);
            return new SignedTokens(secret, sp.GetRequiredService<TimeProvider>(), TimeSpan.FromHours(o.TokenHours));
        });
        // The game's services (login, payment, voice) on the same port: their login tokens log in here.
        services.AddGameServices(o =>
        {
            var voice = configuration.GetSection(VoiceSection);
            if (voice["AppId"] is { Length: > 0 } app && voice["Key"] is { Length: > 0 } key) o.VoiceKeys[app] = key;
        });
        services.AddSingleton<ITokenValidator>(sp => new ServiceOrGuestTokens(sp.GetRequiredService<ITokenCheck>(), sp.GetRequiredService<SignedTokens>()));
        services.AddSingleton<GameConnectionHandler>();
        services.AddHostedService<Vondari.GameServer.World.BotPlayers>();
    }

    /// <summary>Localhost clustering unless a primary silo is configured; silo ports are free ones unless given.</summary>
    public static void ConfigureSilo(ISiloBuilder silo, ClusterOptions cluster)
    {
        var siloPort = cluster.SiloPort != 0 ? cluster.SiloPort : FreePort();
        if (cluster.PrimarySilo is { } primary)
        {
            var advertised = IPAddress.Parse(cluster.AdvertisedAddress ?? throw new InvalidOperationException("GameServer:Cluster:AdvertisedAddress is needed with a primary silo"));
            silo.UseDevelopmentClustering(IPEndPoint.Parse(primary));
            silo.ConfigureEndpoints(advertised, siloPort, gatewayPort: 0);
            silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort: 0, serviceId: cluster.ServiceId, clusterId: cluster.ClusterId);
        }
    }

    /// <summary>One loopback port: the game protocol and HTTP, told apart by the connection's first bytes.</summary>
    public static void ListenGame(KestrelServerOptions kestrel, int port)
    {
        kestrel.Listen(IPAddress.Loopback, port, listen =>
        {
            var sp = listen.ApplicationServices;
            var seconds = sp.GetRequiredService<IOptions<GameServerOptions>>().Value.PreambleSeconds;
            listen.Use(ProtocolRouter.Middleware(sp.GetRequiredService<GameConnectionHandler>, TimeSpan.FromSeconds(seconds)));
        });
    }

    public static void MapEndpoints(IEndpointRouteBuilder app)
    {
        // The server list: this server, at the address the list was fetched from.
        app.MapGet("/serverlist.json", (HttpContext http) => Results.Json(new[]
        {
            new ServerEntry("Vondari", http.Request.Host.Host, http.Request.Host.Port ?? 80),
        }, GameServerJson.Default.ServerEntryArray));
        // A signed guest token, the stand-in for a login service.
        app.MapPost("/token", (TokenRequest request, SignedTokens issuer, IOptions<GameServerOptions> options) =>
            !options.Value.GuestTokens ? Results.StatusCode(403)
            : !SignedTokens.IsValidName(request.Name) ? Results.BadRequest()
            : Results.Json(new TokenReply(issuer.Issue(request.Name!)), GameServerJson.Default.TokenReply));
        app.MapGameServices();
    }

    /// <summary>The address the server listens on, once started.</summary>
    public static string BaseUrl(WebApplication app) => $"http://127.0.0.1:{new Uri(app.Urls.First()).Port}";

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

public sealed record ServerEntry(string Name, string Host, int Port);

public sealed record TokenRequest(string? Name);

public sealed record TokenReply(string Token);

[System.Text.Json.Serialization.JsonSerializable(typeof(ServerEntry[]))]
[System.Text.Json.Serialization.JsonSerializable(typeof(TokenRequest))]
[System.Text.Json.Serialization.JsonSerializable(typeof(TokenReply))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class GameServerJson : System.Text.Json.Serialization.JsonSerializerContext;
