using BenchmarkDotNet.Attributes;
using Vondari.Shell.Timers;

namespace Vondari.Benchmarks;

/// <summary>One 50 ms manager tick over many pending tasks, none of which expires.</summary>
[MemoryDiagnoser]
public class TimerTickBenchmarks
{
    private TimerManager timers = null!;

    [Params(10_000)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        timers = new TimerManager();
        for (var i = 0; i < Pending; i++) timers.AddTimerTask(new TimerTask(float.MaxValue, () => { }));
    }

    [Benchmark]
    public void Tick() => timers.OnTick();
}
