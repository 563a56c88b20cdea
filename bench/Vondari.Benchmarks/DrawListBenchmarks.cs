/*
 * Times DrawList.Build on a world that DrawListScene fills once; nothing steps the world between
 * calls, so each call sees the same scene.
 */
using BenchmarkDotNet.Attributes;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Rendering;

namespace Vondari.Benchmarks;

/// <summary>Building one frame's draw list (no drawing) for a scene of sprites and UI texts.</summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private World world = null!;
    private string root = "";

    [Params(2_000)]
    public int Sprites { get; set; }

    [Params(200)]
    public int Texts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // One temporary directory serves as both engine paths, and Cleanup deletes it with its
        // contents.
        root = Directory.CreateTempSubdirectory("vondari-bench-").FullName;
        world = new World(new WorldOptions(new ManualClock(), new EnginePaths(root, root), new DeviceProfile(DeviceKind.Pc, false), new EngineLog(), 1280, 720));
        DrawListScene.Build(world, Sprites, Texts);
        // The host is needed for this one frame only, run before measuring begins.
        new HeadlessHost(world).Step(TimeSpan.FromMilliseconds(20));
    }

    [Benchmark]
    public int Build() => DrawList.Build(world, 1280, 720).Count;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);
}
