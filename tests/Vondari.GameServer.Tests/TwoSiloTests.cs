/*
 * Deploys an Orleans test cluster of two silos and gives each a game listener of its own, so that
 * two clients can play on one map through different silos. The cluster starts GameListener as a
 * hosted service in each silo; it builds a small web application around that silo's grain factory
 * and enters itself in a static table. The test finds the listeners there by silo address, which
 * works only between deployment and shutdown.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.TestingHost;
using Vondari.GameServer.Hosting;
using Vondari.GameServer.Protocol;

namespace Vondari.GameServer.Tests;

/// <summary>A cluster of two silos, each with the game's Kestrel listener: the world is one, whichever silo a player connects to.</summary>
public class TwoSiloTests : IAsyncLifetime
{
    private TestCluster cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<GameSilo>();
        cluster = builder.Build();
        await cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await cluster.StopAllSilosAsync();
        await cluster.DisposeAsync();
    }

    [Fact]
    public void AChatLineAndAMoveCrossFromOneSiloToTheOther()
    {
        var listeners = GameListener.Of(cluster).ToArray();
        Assert.Equal(2, listeners.Length);
        Assert.NotEqual(listeners[0].Silo, listeners[1].Silo);

        using var ann = new GameClient(listeners[0].Port);
        using var bob = new GameClient(listeners[1].Port);
        // Ann joins first, so bob finds her in his map state and she is told of his arrival; each
        // of these has to cross between the silos.
        var (annId, _) = ann.Join("ann", "harbour");
        var (bobId, seen) = bob.Join("bob", "harbour");
        Assert.Equal(annId, Assert.Single(seen.Records("players")).Number("id"));
        Assert.Equal(bobId, ann.Expect(GameCommands.PlayerArrived).Number("id"));

        bob.Send(GameCommands.Move, new Packet { ["x"] = 12L, ["y"] = 34L });
        var moved = Assert.Single(ann.Expect(GameCommands.PlayersMoved).Records("moves"));
        Assert.Equal((bobId, 12L, 34L), (moved.Number("id"), moved.Number("x"), moved.Number("y")));

        ann.Send(GameCommands.Chat, new Packet { ["text"] = "over here" });
        var line = bob.Expect(GameCommands.ChatLine);
        Assert.Equal((annId, "over here"), (line.Number("id"), line.Text("text")));
    }

    private sealed class GameSilo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder) => siloBuilder.Services.AddHostedService<GameListener>();
    }

    /// <summary>The game protocol on a free loopback port, served by the silo it runs in.</summary>
    private sealed class GameListener(IGrainFactory grains, ILocalSiloDetails silo) : IHostedService
    {
        /// <summary>
        /// Static because the silos create their listeners in their own service containers, out of
        /// the test's reach. Silo addresses keep the entries of different silos apart.
        /// </summary>
        private static readonly ConcurrentDictionary<SiloAddress, GameListener> Running = new();
        private WebApplication? app;

        public SiloAddress Silo => silo.SiloAddress;

        public int Port { get; private set; }

        /// <summary>
        /// Throws when a silo has no entry, so it must not be called before the listeners have
        /// started.
        /// </summary>
        public static IEnumerable<GameListener> Of(TestCluster cluster) =>
            cluster.Silos.Select(s => Running[s.SiloAddress]);

        public async Task StartAsync(CancellationToken cancellationToken)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Hands the silo's grain factory to the web application's separate container, so
            // sessions served there reach the grains of the cluster.
            builder.Services.AddSingleton(grains);
            GameServerApp.AddGameServer(builder.Services, builder.Configuration);
            // One secret for the whole cluster, so a token works on any silo.
            builder.Services.Configure<GameServerOptions>(o => o.TokenSecret = "a secret both silos share");
            builder.WebHost.UseKestrel(k => GameServerApp.ListenGame(k, 0));
            app = builder.Build();
            await app.StartAsync(cancellationToken);
            // Port 0 lets the system choose, so the real port is known only after the start. The
            // entry in Running comes last, so a listener found there has its port set.
            Port = new Uri(GameServerApp.BaseUrl(app)).Port;
            Running[silo.SiloAddress] = this;
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            Running.TryRemove(silo.SiloAddress, out _);
            // The application is null when the start failed before building it.
            if (app is not null) await app.DisposeAsync();
        }
    }
}
