/*
 * Times one host step over a world in which each object carries a Spinner. Its two updates do a
 * single arithmetic operation each, so the figure is about the engine's work per behaviour.
 */
using BenchmarkDotNet.Attributes;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;

namespace Vondari.Benchmarks;

/// <summary>One headless frame (a fixed step, the updates, routines and repeating calls) with many behaviours.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private string root = "";

    [Params(1_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("vondari-bench-").FullName;
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(root, root), new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        for (var i = 0; i < Behaviours; i++) world.CreateObject("unit" + i).AddComponent<Spinner>();
        host = new HeadlessHost(world);
        // The first frame runs here, which keeps its one-off work out of the measurement.
        host.Step(TimeSpan.FromMilliseconds(20));
    }

    [Benchmark]
    public void Frame() => host.Step(TimeSpan.FromMilliseconds(20));

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Grows by the frame time and shrinks by 0.1 % per fixed step; with one fixed step per 20
        /// ms frame it levels off near 0.02 / 0.001 = 20.
        /// </summary>
        private float angle;

        protected override void Update() => angle += World.Time.DeltaTime;

        protected override void FixedUpdate() => angle *= 0.999f;
    }
}
