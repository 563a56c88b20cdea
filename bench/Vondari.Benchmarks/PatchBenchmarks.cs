using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vondari.Benchmarks;

/// <summary>
/// The whole patch step of a start-up, from an installed version to one that brings hundreds of files
/// of 4 KB to 4 MB from nginx on loopback, against curl fetching the same URLs eight at a time into a
/// directory, and against curl followed by a flush of that directory's file system (the same work made
/// durable, as the patch makes it). The patch's frames are paced at 60 per second on a system clock; the
/// longest frame of the patch step, that of the whole start-up, and the process's peak working set are
/// printed at the end of each case, for two patch sizes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class PatchBenchmarks
{
    private PatchSite site = null!;
    private string curlConfig = "";
    private string curlOut = "";
    private PatchStartup? start;
    private TimeSpan longestFrame;
    private TimeSpan longestPatchFrame;
    private readonly List<TimeSpan> patchTimes = new();
    private readonly List<TimeSpan> filesTimes = new();

    [Params(100, 300)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        site = new PatchSite(Megabytes);
        curlOut = site.Tree["curl-out"];
        curlConfig = site.Tree["curl.conf"];
        File.WriteAllLines(curlConfig, site.Paths.SelectMany(p => new[]
        {
            $"url = \"{site.Url(p)}\"",
            $"output = \"{p}\"",
        }));
        Console.WriteLine($"// patch of {site.Paths.Count} files, {site.Bytes} bytes");
    }

    [Benchmark(Baseline = true)]
    public void Curl() => ExternalTool.Run(
        $"curl -s -f --parallel --parallel-max 8 --create-dirs --output-dir {ExternalTool.Quote(curlOut)} -K {ExternalTool.Quote(curlConfig)}");

    [Benchmark]
    public void CurlSync()
    {
        Curl();
        ExternalTool.Run($"sync -f {ExternalTool.Quote(curlOut)}");
    }

    [IterationSetup(Target = nameof(Patch))]
    public void StartPatch()
    {
        start = new PatchStartup(site.Nginx.BaseUrl, seed: site.SeedInstalled);
        // The copy of the package is the set-up's writing; the patch's flushes should not wait for it.
        ExternalTool.Run($"sync -f {ExternalTool.Quote(start.DataDir)}");
    }

    [Benchmark]
    public void Patch()
    {
        start!.Run(TimeSpan.FromMinutes(5));
        var first = Path.Combine(start.Res, site.Paths[0]);
        if (!File.Exists(first)) throw new InvalidOperationException("the patch did not write " + site.Paths[0]);
    }

    [IterationCleanup(Target = nameof(Patch))]
    public void EndPatch()
    {
        if (start is null) return;
        if (start.LongestFrame > longestFrame) longestFrame = start.LongestFrame;
        if (start.LongestPatchFrame > longestPatchFrame) longestPatchFrame = start.LongestPatchFrame;
        patchTimes.Add(start.PatchTime);
        filesTimes.Add(start.FilesTime);
        start.Dispose();
        start = null;
    }

    [IterationCleanup(Targets = [nameof(Curl), nameof(CurlSync)])]
    public void EndCurl()
    {
        if (Directory.Exists(curlOut)) Directory.Delete(curlOut, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"// peak working set with {Megabytes} MB: {self.PeakWorkingSet64 >> 20} MB; GC heap {gc.HeapSizeBytes >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB");
        if (longestFrame > TimeSpan.Zero)
        {
            Console.WriteLine($"// longest frame of the patch step with {Megabytes} MB: {longestPatchFrame.TotalMilliseconds:0.0} ms; " +
                $"of the whole start-up: {longestFrame.TotalMilliseconds:0.0} ms (budget {PatchStartup.Budget.TotalMilliseconds:0.0} ms)");
            Console.WriteLine($"// patch step, first file request to completion, with {Megabytes} MB: " +
                string.Join(", ", patchTimes.Select(t => $"{t.TotalSeconds:0.000} s")));
            Console.WriteLine($"// of which until every file was in place with its marker: " +
                string.Join(", ", filesTimes.Select(t => $"{t.TotalSeconds:0.000} s")));
        }
        site.Dispose();
    }
}
