using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vondari.GameServer.Protocol;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// The sample game server under load: 500 connected clients, each sending a move 10 times a
/// second and a chat line every 5 seconds, 50 to a map. The figures (server CPU and memory,
/// delay from a move to the other clients' receipt) are printed and written to
/// BenchmarkDotNet.Artifacts/game-server-load.txt; the benchmark's own time is the whole run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class GameServerLoadBenchmarks
{
    private const int Clients = 500;
    private const int PerMap = 50;
    private const int MovesPerSecond = 10;
    private static readonly TimeSpan Run = TimeSpan.FromSeconds(20);

    private GameServerProcess server = null!;
    private readonly ProtocolFile protocol = ProtocolFile.Load(ProtocolFile.DefaultPath());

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
        var samples = new ConcurrentBag<double>();
        long seen = 0, moves = 0;
        using var stop = new CancellationTokenSource();
        var readers = clients.Select(c => c.ReadAsync((seq, mover) =>
        {
            var at = Volatile.Read(ref sent[mover, seq & 255]);
            if (at != 0) samples.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            Interlocked.Increment(ref seen);
        }, stop.Token)).ToArray();

        var process = Process.GetProcessById(server.ProcessId);
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var tick = TimeSpan.FromSeconds(1.0 / MovesPerSecond / 10);
        var step = 0;
        using var timer = new PeriodicTimer(tick);
        while (clock.Elapsed < Run && await timer.WaitForNextTickAsync())
        {
            // a tenth of the clients on each tick: every client moves 10 times a second
            var slice = step % 10;
            var seq = step / 10 & 0x7FFF;
            for (var i = slice; i < Clients; i += 10)
            {
                Volatile.Write(ref sent[i, seq & 255], Stopwatch.GetTimestamp());
                clients[i].Send(protocol, GameCommands.Move, new Packet { ["x"] = (long)seq, ["y"] = (long)i });
                moves++;
                if (seq % 50 == 0) clients[i].Send(protocol, GameCommands.Chat, new Packet { ["text"] = "hello from " + i });
            }
            step++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / seconds * 100;
        var working = process.WorkingSet64 / 1e6;
        var peak = process.PeakWorkingSet64 / 1e6;
        Console.WriteLine($"frames received: {clients.Sum(c => c.Frames)}; readers ended early: {clients.Count(c => c.Ended != null)} ({clients.FirstOrDefault(c => c.Ended != null)?.Ended})");
        foreach (var line in server.Stderr().TakeLast(12)) Console.WriteLine("server: " + line);
        stop.Cancel();
        foreach (var c in clients) c.Dispose();
        await Task.WhenAll(readers);

        var sorted = samples.OrderBy(x => x).ToArray();
        double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        var report = new LoadReport(Clients, Clients / PerMap, seconds, moves, seen, cpu, working, peak, Percentile(0.5), Percentile(0.99));
        Console.WriteLine(report);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "game-server-load.txt"), report + Environment.NewLine);
        return report;
    }
}
