using System.Security.Cryptography;
using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Assets;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Assets;

/// <summary>Polls the waiting requests once per frame, as the game's start-up object does.</summary>
internal sealed class RequestPoller : Behaviour
{
    protected override void Update() => LoadingEntryManager.PollLoadingEntry();
}

/// <summary>
/// A headless world on a manual clock with a fresh asset system: a local resource directory, a
/// package and the process's context pointed at them. Frames are stepped with no time passing
/// unless a test advances the clock, and each frame first lets the loaders' background work finish.
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public AssetWorld(long memoryMegabytes = 2000, ISubpackageLink? subpackage = null)
    {
        Dir = new TempDir("vondari-assets-");
        Log.Written += e => { lock (Lines) Lines.Add(e); };
        Vondari.Shell.Startup.Log.Output = Log;
        World = new World(new WorldOptions(Clock, new EnginePaths(Dir["data"], Dir["package"]), new DeviceProfile(DeviceKind.Android, false), Log));
        Host = new HeadlessHost(World);
        World.CreateObject("Poller").AddComponent<RequestPoller>();

        AssetManager.Reset();
        AssetLoader.HostWorld = World;
        AssetLoader.SystemMemorySize = () => memoryMegabytes;
        AssetLoader.Subpackage = subpackage ?? new NoSubpackage();
        GameContext.instance = null;
        Context.localResPath = Local;
        AssetManager.LocalResPath = Local;
        Directory.CreateDirectory(Local);
        Directory.CreateDirectory(Streaming);
        Loader = AssetManager.Loader;
    }

    public TempDir Dir { get; }
    public ManualClock Clock { get; } = new();
    public EngineLog Log { get; } = new();
    public List<LogEntry> Lines { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public AssetLoader Loader { get; }
    public GameContext Context => GameContext.GetInstance();
    public string Local => Dir["data/res"];
    public string Streaming => World.Paths.StreamingAssetsPath;

    public string[] Errors()
    {
        lock (Lines) return Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToArray();
    }

    public string[] Texts()
    {
        lock (Lines) return Lines.Select(l => l.Text).ToArray();
    }

    /// <summary>Writes a bundle of the given objects; in the local directory it is also listed as a local file.</summary>
    public string Bundle(string directory, string physicalPath, params (string Name, BundleObjectKind Kind)[] objects)
    {
        var bytes = BundleBytes(objects);
        var path = Path.Combine(directory, physicalPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        if (directory == Local) AssetManager.AddLocalFile(physicalPath);
        return path;
    }

    public static byte[] BundleBytes(params (string Name, BundleObjectKind Kind)[] objects)
    {
        var writer = new BundleWriter();
        foreach (var (name, kind) in objects) writer.Add(name, kind, Content(name, kind));
        return writer.ToArray();
    }

    /// <summary>A 2×1 picture: one red pixel, one half-transparent blue one.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    /// <summary>Well-formed bytes of each kind, so the loader can decode them; other kinds carry their name.</summary>
    public static byte[] Content(string name, BundleObjectKind kind) => kind switch
    {
        BundleObjectKind.Texture or BundleObjectKind.Sprite => Png,
        BundleObjectKind.Template => System.Text.Encoding.UTF8.GetBytes($"{{\"format\":\"vondari-template\",\"version\":1,\"root\":{{\"name\":\"{name}\"}}}}"),
        BundleObjectKind.Font => [0, 1, 0, 0, .. new byte[12]],
        BundleObjectKind.Shader => "Unlit/Texture"u8.ToArray(),
        _ => System.Text.Encoding.UTF8.GetBytes(name),
    };

    /// <summary>Makes a record current: each logical path with its bundles, dependencies first.</summary>
    public static void Record(params (string Path, string[] Bundles)[] entries) =>
        AssetRecord.Initialize(new AssetRecordScriptableObject
        {
            dependencyEntries = entries.Select(e => new AssetDependencyEntry { path = e.Path, physicalPaths = e.Bundles }).ToArray(),
        });

    /// <summary>Points the context's newest version list at the given records, all in one patch folder.</summary>
    public void VersionList(string patchPath, string patchVersion, params (string Path, byte[] Content)[] files) =>
        VersionList(patchPath, patchVersion, files.Select(f => (f.Path, f.Content, f.Content)).ToArray());

    /// <summary>As above, each record's "sha256" being that of <c>Sha256Of</c>, which may differ from the content its size and MD5 describe.</summary>
    public void VersionList(string patchPath, string patchVersion, (string Path, byte[] Content, byte[] Sha256Of)[] files)
    {
        var json = "[" + string.Join(",", files.Select(f =>
            $"{{\"path\":\"{f.Path}\",\"patchVersion\":\"{patchVersion}\",\"size\":\"{f.Content.Length}\",\"md5\":\"{Convert.ToBase64String(MD5.HashData(f.Content))}\"," +
            $"\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(f.Sha256Of))}\"}}")) + "]";
        Context.newestAssetVersionReader = new VersionReader(false, LzmaCodec.Compress(System.Text.Encoding.UTF8.GetBytes(json)), "version list");
        Context.patchPath = patchPath;
    }

    /// <summary>One frame with no time passing, after the workers' background operations have finished.</summary>
    public void Frame(TimeSpan? advance = null)
    {
        foreach (var op in Loader.PendingOperations.ToArray())
            Assert.True(SpinWait.SpinUntil(() => op.IsDone, Patience), "a background load never finished");
        Assert.True(Vondari.Engine.Routines.OffThreadWork.WaitIdle(Patience), "a bundle read or transfer never finished");
        Host.Step(advance ?? TimeSpan.Zero);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void RunUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Frame();
        Assert.True(done(), "the awaited state was never reached");
    }

    public void Dispose()
    {
        AssetManager.Reset();
        AssetLoader.HostWorld = null;
        AssetLoader.SystemMemorySize = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20;
        AssetLoader.Subpackage = new NoSubpackage();
        AssetPool.MaterialCreator = null;
        AssetPool.ObjectUnloader = null;
        AssetBridge.Parse = null;
        GameContext.instance = null;
        Vondari.Shell.Startup.Log.Output = null;
        Host.Dispose();
        Dir.Dispose();
    }
}
