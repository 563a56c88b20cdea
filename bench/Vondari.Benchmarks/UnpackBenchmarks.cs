using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Benchmarks;

/// <summary>
/// The first-start unpack of a package whose streaming assets carry four archives of 200 MB in all:
/// through a whole start-up against a content server that announces the package's own version, and
/// the unpack step alone (from the first-start message until it hands over to the version check; the
/// flush and the flag that follow in the background are timed and printed too), against cp -r of the
/// unpacked tree and against cp -r followed by sync -f, the same work made durable as the unpack
/// makes it. The build is set to unpack its archives for the run and restored after. Every iteration
/// begins with the disk flushed, so no case pays for what the setup wrote.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class UnpackBenchmarks
{
    private const int Archives = 4;
    private const int FilesPerArchive = 100;
    private const int FileSize = 512 << 10;

    private TempDir tree = null!;
    private NginxServer nginx = null!;
    private string unpacked = "";
    private string copied = "";
    private PatchStartup? start;
    private TimeSpan longestFrame;
    private TimeSpan longestStepFrame;
    private const string UnpackedText = "检查版本";
    private Stopwatch stepWatch = new();
    private readonly List<TimeSpan> flagTimes = new();
    private bool useZip;
    private bool loadAllRes;

    [GlobalSetup]
    public void Setup()
    {
        useZip = CSVersion.useZip;
        loadAllRes = CSVersion.loadAllRes;
        CSVersion.useZip = true;
        CSVersion.loadAllRes = true;
        tree = new TempDir("vondari-bench-unpack-");
        nginx = NginxServer.Start(tree.Path);
        tree.Write("android/" + BaseSetting.FileName, PatchStartup.BaseSettings("1", nginx.BaseUrl));
        tree.Write("android_patch/patch_list.json", JsonSerializer.Serialize(new[] { new Dictionary<string, string> { ["version"] = "1" } }));

        unpacked = tree["unpacked"];
        copied = tree["copied"];
        var random = new Random(5);
        var buffer = new byte[FileSize];
        for (var a = 1; a <= Archives; a++)
        {
            var entries = new List<(string Name, ReadOnlyMemory<byte> Data)>();
            for (var i = 0; i < FilesPerArchive; i++)
            {
                random.NextBytes(buffer);
                var name = $"pack{a}/g{i % 5}/r{i:D3}.bin";
                var file = Path.Combine(unpacked, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, buffer);
                entries.Add((name, buffer.ToArray()));
            }
            Directory.CreateDirectory(tree["streaming"]);
            using var output = File.Create(tree[$"streaming/data{a}.zip"]);
            PackedArchive.Write(output, entries);
        }
        tree.Write("streaming/files.text", Archives.ToString());
        tree.Write("streaming/" + AssetUpdater.VersionFile, PatchStartup.List([]));
        Console.WriteLine($"// package of {Archives} archives, {(long)Archives * FilesPerArchive * FileSize} bytes in {Archives * FilesPerArchive} files");
    }

    [IterationSetup(Targets = [nameof(CopyTree), nameof(CopyTreeSynced)])]
    public void StartCopy() => Flush();

    [Benchmark(Baseline = true)]
    public void CopyTree() => ExternalTool.Run($"cp -r {ExternalTool.Quote(unpacked)} {ExternalTool.Quote(copied)}");

    [Benchmark]
    public void CopyTreeSynced() =>
        ExternalTool.Run($"cp -r {ExternalTool.Quote(unpacked)} {ExternalTool.Quote(copied)} && sync -f {ExternalTool.Quote(copied)}");

    [IterationCleanup(Targets = [nameof(CopyTree), nameof(CopyTreeSynced)])]
    public void EndCopy()
    {
        if (Directory.Exists(copied)) Directory.Delete(copied, recursive: true);
    }

    [IterationSetup(Target = nameof(Unpack))]
    public void StartUnpack()
    {
        start = NewStart();
        Flush();
    }

    [Benchmark]
    public void Unpack()
    {
        start!.Run(TimeSpan.FromMinutes(5));
        CheckUnpacked();
    }

    [IterationCleanup(Target = nameof(Unpack))]
    public void EndUnpack()
    {
        if (start is null) return;
        if (start.LongestFrame > longestFrame) longestFrame = start.LongestFrame;
        start.Dispose();
        start = null;
    }

    /// <summary>The start-up up to the first-start message; the step itself is what is timed.</summary>
    [IterationSetup(Target = nameof(UnpackStep))]
    public void StartUnpackStep()
    {
        start = NewStart();
        Flush();
        start.RunUntil(() => start.Context.LoadingPage?.LastText.StartsWith(UpdateTexts.Unpacking, StringComparison.Ordinal) == true,
            TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Until the unpack hands over to the version check; the flush and the flag follow in the
    /// background, and the check completes only once the flag is on the disk.
    /// </summary>
    [Benchmark]
    public void UnpackStep()
    {
        stepWatch = Stopwatch.StartNew();
        var longest = start!.RunUntil(() => start.Context.LoadingPage?.Message == UnpackedText, TimeSpan.FromMinutes(5));
        if (longest > longestStepFrame) longestStepFrame = longest;
        CheckUnpacked();
    }

    [IterationCleanup(Target = nameof(UnpackStep))]
    public void EndUnpackStep()
    {
        if (start is null) return;
        var flag = Path.Combine(start.Res, AssetUpdater.FirstSetupAllTag);
        start.RunUntil(() => File.Exists(flag), TimeSpan.FromMinutes(5));
        flagTimes.Add(stepWatch.Elapsed);
        start.Dispose();
        start = null;
    }

    private PatchStartup NewStart() => new(nginx.BaseUrl, streaming =>
    {
        foreach (var file in Directory.GetFiles(tree["streaming"])) File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)), true);
    });

    private void CheckUnpacked()
    {
        if (!File.Exists(Path.Combine(start!.Res, "pack1/g0/r000.bin"))) throw new InvalidOperationException("the unpack wrote nothing");
    }

    private void Flush() => ExternalTool.Run("sync -f " + ExternalTool.Quote(tree.Path));

    [GlobalCleanup]
    public void Cleanup()
    {
        CSVersion.useZip = useZip;
        CSVersion.loadAllRes = loadAllRes;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"// peak working set: {self.PeakWorkingSet64 >> 20} MB");
        if (longestFrame > TimeSpan.Zero) Console.WriteLine($"// longest frame in the whole start-up: {longestFrame.TotalMilliseconds:0.0} ms");
        if (longestStepFrame > TimeSpan.Zero) Console.WriteLine($"// longest frame in the unpack step: {longestStepFrame.TotalMilliseconds:0.0} ms");
        if (flagTimes.Count > 0)
            Console.WriteLine("// from the first-start message to the flag on the disk: " + string.Join(", ", flagTimes.Select(t => $"{t.TotalSeconds:0.000} s")));
        nginx.Dispose();
        tree.Dispose();
    }
}
