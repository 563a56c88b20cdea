using Microsoft.Extensions.Options;
using Vondari.GameServer.Hosting;

namespace Vondari.GameServer.World;

/// <summary>
/// Scripted players ("GameServer:Bots"), so one person sees a living town: each logs in, enters
/// the town, walks its roads from one spot to another at a walker's pace and now and then says a
/// line. Positions are the game's, in hundredths of a world unit.
/// </summary>
internal sealed class BotPlayers(IGrainFactory grains, IOptions<GameServerOptions> options, TimeProvider clock, IHostApplicationLifetime lifetime,
    ILogger<BotPlayers> log)
    : BackgroundService
{
    public const string Map = "town";
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    // The town's two roads meet at the crossing; a bot keeps to them.
    private const short CrossX = 160, CrossY = 95, RoadStart = 20, EastEnd = 290, NorthEnd = 170;
    private const int StepPerTick = 8;

    private static readonly string[] Lines = ["大家好！", "今天天气不错。", "有人去港口吗？", "铁匠铺在哪里？", "一起走吧！"];

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var count = options.Value.Bots;
        if (count <= 0) return;
        // the silo takes calls once the whole host has started
        var started = new TaskCompletionSource();
        using (lifetime.ApplicationStarted.Register(started.SetResult)) await started.Task.WaitAsync(stop);
        var random = new Random(options.Value.BotSeed);
        var bots = new List<Bot>();
        try
        {
            for (var i = 1; i <= count; i++) bots.Add(await Bot.JoinAsync(grains, "bot" + i, random));
            log.LogInformation("{Count} bots in the town", count);
            var chatEvery = Math.Max(1, (int)(options.Value.BotChatSeconds / Tick.TotalSeconds));
            for (long tick = 0; !stop.IsCancellationRequested; tick++)
            {
                await Task.Delay(Tick, clock, stop);
                foreach (var bot in bots)
                {
                    bot.Step(random);
                    if ((tick + bot.Phase) % chatEvery == 0) await bot.Player.Chat(Lines[random.Next(Lines.Length)]);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            foreach (var bot in bots) await bot.Player.Leave();
        }
    }

    /// <summary>A point on one of the roads.</summary>
    private static (short X, short Y) RoadPoint(Random random) => random.Next(2) == 0
        ? ((short)random.Next(RoadStart, EastEnd), CrossY)
        : (CrossX, (short)random.Next(RoadStart, NorthEnd));

    private sealed class Bot(IPlayerGrain player, IMapObserver observer, short x, short y, int phase)
    {
        private readonly Queue<(short X, short Y)> route = new();
        private short x = x, y = y;

        public IPlayerGrain Player { get; } = player;

        // Orleans holds observers weakly; the bot keeps its own alive.
        public IMapObserver Observer { get; } = observer;

        public int Phase { get; } = phase;

        public static async Task<Bot> JoinAsync(IGrainFactory grains, string name, Random random)
        {
            uint id;
            do id = (uint)random.NextInt64(1, uint.MaxValue); while (id == 0);
            var player = grains.GetGrain<IPlayerGrain>(id);
            await player.Login(name);
            var observer = grains.CreateObjectReference<IMapObserver>(new Deaf());
            var (x, y) = RoadPoint(random);
            await player.EnterMap(Map, x, y, observer);
            return new Bot(player, observer, x, y, random.Next(1000));
        }

        /// <summary>A walker's step toward the next turn; a new walk by way of the crossing when done.</summary>
        public void Step(Random random)
        {
            if (route.Count == 0)
            {
                var target = RoadPoint(random);
                // a walk from one road to the other turns at the crossing
                if (target.X != x && target.Y != y) route.Enqueue((CrossX, CrossY));
                route.Enqueue(target);
            }
            var (tx, ty) = route.Peek();
            var (dx, dy) = (tx - x, ty - y);
            var d = Math.Sqrt(dx * dx + dy * dy);
            if (d <= StepPerTick)
            {
                (x, y) = (tx, ty);
                route.Dequeue();
            }
            else
            {
                x = (short)Math.Round(x + dx / d * StepPerTick);
                y = (short)Math.Round(y + dy / d * StepPerTick);
            }
            Player.Move(x, y);
        }
    }

    /// <summary>A bot hears the town's news and needs none of it.</summary>
    private sealed class Deaf : IMapObserver
    {
        public Task Arrived(PlayerState player) => Task.CompletedTask;

        public Task Heard(MapNews news) => Task.CompletedTask;

        public Task Left(uint id) => Task.CompletedTask;
    }
}
