using Vondari.GameServer.Hosting;

// The sample game's server: prints its address first, then serves until stopped.
await using var app = GameServerApp.Build(args);
await app.StartAsync();
Console.Out.WriteLine(GameServerApp.BaseUrl(app));
Console.Out.Flush();
Console.Error.WriteLine("game server running; Ctrl+C stops");
await app.WaitForShutdownAsync();
return 0;
