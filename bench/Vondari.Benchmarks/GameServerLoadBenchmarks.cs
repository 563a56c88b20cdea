using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vondari.GameServer.Protocol;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// The sample game server under load: 500 connected clients, each sending a move 10 times a
/// second and a chat line every 5 seconds, <see cref="PerMap"/> to a map (every move and line goes
/// to everyone else on the mover's map). The server runs as a child process, so its CPU is its
/// own; the load clients' CPU (this process) is reported beside it. The figures (CPU, memory,
/// delay from a move to the other clients' receipt, the machine's load average) are printed and
/// written to BenchmarkDotNet.Artifacts/game-server-load.txt; the benchmark's own time is the whole run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class GameServerLoadBenchmarks
{
    private const int Clients = 500;
    private const int MovesPerSecond = 10;
    private static readonly TimeSpan Run = TimeSpan.FromSeconds(20);

    private GameServerProcess server = null!;
    private readonly ProtocolFile protocol = ProtocolFile.Load(ProtocolFile.DefaultPath());

    /// <summary>Players to a map: 50 (ten maps) or all 500 on one.</summary>
    [Params(50, 500)]
    public int PerMap { get; set; }

    [GlobalSetup]
    public void Setup() => server = GameServerProcess.Start();

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark(Description = "500 clients, 10 moves/s each, chat")]
    public async Task<LoadReport> Load()
    {
        var clients = Enumerable.Range(0, Clients).Select(i => new LoadClient(i)).ToArray();
        foreach (var batch in clients.Chunk(50))
            await Task.WhenAll(batch.Select(c => c.JoinAsync(server.Port, "map" + c.Index / PerMap, protocol)));

        // sent[mover, sequence % 256]: when that move left
        var sent = new long[Clients, 256];
        long moves = 0;
        using var stop = new CancellationTokenSource();
        var readers = clients.Select(c => Task.Run(() => c.ReadAsync(sent, stop.Token))).ToArray();

        var loadBefore = LoadAverage();
        var process = Process.GetProcessById(server.ProcessId);
        var me = Process.GetCurrentProcess();
        var serverCpu = process.TotalProcessorTime;
        var clientCpu = me.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var tick = TimeSpan.FromSeconds(1.0 / MovesPerSecond / 10);
        var step = 0;
        var frame = new byte[10];
        using var timer = new PeriodicTimer(tick);
        while (clock.Elapsed < Run && await timer.WaitForNextTickAsync())
        {
            // a tenth of the clients on each tick: every client moves 10 times a second
            var slice = step % 10;
            var seq = step / 10 & 0x7FFF;
            for (var i = slice; i < Clients; i += 10)
            {
                Volatile.Write(ref sent[i, seq & 255], Stopwatch.GetTimestamp());
                LoadClient.MoveFrame(frame, (short)seq, (short)i);
                clients[i].SendRaw(frame);
                moves++;
                if (seq % 50 == 0) clients[i].Send(protocol, GameCommands.Chat, new Packet { ["text"] = "hello from " + i });
            }
            step++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        process.Refresh();
        me.Refresh();
        var serverCores = (process.TotalProcessorTime - serverCpu).TotalSeconds / seconds;
        var clientCores = (me.TotalProcessorTime - clientCpu).TotalSeconds / seconds;
        var rss = process.WorkingSet64 / 1e6;
        var peak = process.PeakWorkingSet64 / 1e6;
        var loadAfter = LoadAverage();
        Console.WriteLine($"frames received: {clients.Sum(c => c.Frames)}; readers ended early: {clients.Count(c => c.Ended != null)} ({clients.FirstOrDefault(c => c.Ended != null)?.Ended})");
        foreach (var line in server.Stderr().TakeLast(12)) Console.WriteLine("server: " + line);
        stop.Cancel();
        foreach (var c in clients) c.Dispose();
        await Task.WhenAll(readers);

        var delays = new DelayHistogram();
        foreach (var c in clients) delays.Merge(c.Delays);
        var report = new LoadReport(Clients, Clients / PerMap, seconds, moves, clients.Sum(c => c.Moves), serverCores, clientCores, rss, peak,
            delays.Percentile(0.5), delays.Percentile(0.99), delays.MaxMs, loadBefore, loadAfter);
        Console.WriteLine(report);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "game-server-load.txt"), report + Environment.NewLine);
        return report;
    }

    /// <summary>The machine's 1-minute load average (the machine may be shared), or "?" where there is none to read.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
