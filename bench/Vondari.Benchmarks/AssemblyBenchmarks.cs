/*
 * Two benchmark classes time work on state prepared beforehand: one turns a fixed material record
 * into a material, the other steps a populated town and builds its draw list. Each Setup does the
 * preparation once, outside the measurement, and leaves it in fields that the benchmark methods
 * use. The material benchmark also relies on static asset state, which is reset before it is
 * filled and again after the run. Frame and FrameAndDraw both advance the same world, so the town
 * moves on between invocations, while Draw builds from it without stepping.
 */
using BenchmarkDotNet.Attributes;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>Building a material from a record of ten properties: shader by key, two textures by key, numbers parsed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CreateMaterialBenchmarks
{
    private MaterialScriptableObject record = null!;

    [GlobalSetup]
    public void Setup()
    {
        AssetManager.Reset();
        // The record finds these objects by key: bundle name, type name and object name run
        // together, so "shaders.folder" + "Texture2D" + "skin" is the key in the _MainTex row. A
        // rename here has to be repeated in the rows and in shaderKey.
        AssetPool.ParseBundle("shaders.folder", 0, [new Shader("Unlit", ShaderKind.UnlitTexture), Texture.Solid("skin", 4, 4, Color.White), Texture.Solid("mask", 4, 4, Color.White)]);
        string[][] tokens =
        [
            ["TexEnv", "_MainTex", "shaders.folderTexture2Dskin", "0", "0", "1", "1"],
            ["TexEnv", "_Mask", "shaders.folderTexture2Dmask", "0.5", "0.25", "2", "2"],
            ["color", "_Color", "1", "0.8", "0.6", "1"],
            ["color", "_Rim", "0.2", "0.4", "1", "0.5"],
            ["float", "_Cutoff", "0.5"],
            ["float", "_Glow", "1.25"],
            ["float", "_Speed", "3"],
            ["Range", "_Alpha", "0.3"],
            ["Vector", "_Wind", "1", "0", "0.5", "0"],
            ["Vector", "_Tiling", "2", "2", "0", "0"],
        ];
        record = new MaterialScriptableObject
        {
            name = "body",
            shaderKey = "shaders.folderShaderUnlit",
            shaderFileName = "Unlit",
            propertyTokenList = tokens.Select(t => new MaterialPropertyEntry { tokens = t }).ToList(),
        };
    }

    [Benchmark]
    public Material CreateMaterial() => AssetCreator.CreateMaterial(record);

    [GlobalCleanup]
    public void Cleanup() => AssetManager.Reset();
}

/// <summary>
/// One frame of the sample town with 200 walking units and 10 click effects of 200 live particles:
/// the world frame (clips sampled, particles simulated), the draw list built from it, and both.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class TownDrawListBenchmarks
{
    /// <summary>
    /// Setup counts on this length: 60 steps of 1/30 s make the two seconds that fill the effects.
    /// </summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    private TempDir home = null!;
    private World world = null!;
    private HeadlessHost host = null!;

    [Params(200)]
    public int Units { get; set; }

    [Params(10)]
    public int Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        home = new TempDir("vondari-bench-town-");
        world = new World(new WorldOptions(new ManualClock(), new EnginePaths(home["data"], home["package"]),
            new DeviceProfile(DeviceKind.Pc, false), new EngineLog(), 1280, 720));
        TownScene.Build(world, Units, Effects, 200);
        host = new HeadlessHost(world);
        // Two seconds in, every effect holds its full count of particles.
        for (var i = 0; i < 60; i++) host.Step(FrameTime);
    }

    [Benchmark]
    public void Frame() => host.Step(FrameTime);

    [Benchmark]
    public int Draw() => DrawList.Build(world, 1280, 720).Count;

    [Benchmark]
    public int FrameAndDraw()
    {
        host.Step(FrameTime);
        return DrawList.Build(world, 1280, 720).Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world was given paths inside home, so the host is disposed before the directory.
        host.Dispose();
        home.Dispose();
    }
}
