using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>
/// The player killed with SIGKILL at chosen moments of the first-start unpack and the patch,
/// then started again, over and over: every start that runs to the end leaves exactly the newest
/// version, and no start fetches again a file that an earlier start had already put in place.
/// </summary>
public class KillTests
{
    private const int Series = 10;
    private const int KillsPerSeries = 10;

    [Fact]
    public void A_hundred_kills_during_unpack_and_patch_never_leave_a_mixture_and_never_refetch_a_finished_file()
    {
        using var site = new SampleSite();
        site.Publish("1002", "1001", src => SampleSite.AddFiles(src, seed: 1002, count: 40));

        var results = new Tally[Series];
        Parallel.For(0, Series, new ParallelOptions { MaxDegreeOfParallelism = 8 }, s => results[s] = RunSeries(site, s));
        var failures = results.Where(r => r.Failure is not null).Select(r => r.Failure).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // The kills landed where they matter: in the unpack, and mid-patch with files already in place.
        Assert.True(results.Sum(r => r.InUnpack) >= 3, "kills during the unpack: " + results.Sum(r => r.InUnpack));
        Assert.True(results.Sum(r => r.MidPatch) >= 30, "kills with part of the patch in place: " + results.Sum(r => r.MidPatch));
        Assert.True(results.Sum(r => r.Completed) >= Series, "starts that completed: " + results.Sum(r => r.Completed));
    }

    /// <summary>One data directory killed <see cref="KillsPerSeries"/> times; a start that completes is checked and the directory begun anew.</summary>
    private sealed class Tally
    {
        public string? Failure;
        public int InUnpack;
        public int MidPatch;
        public int Completed;
    }

    private static Tally RunSeries(SampleSite site, int series)
    {
        var tally = new Tally();
        tally.Failure = RunSeries(site, series, tally);
        return tally;
    }

    private static string? RunSeries(SampleSite site, int series, Tally tally)
    {
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-kill-");
        var random = new Random(7000 + series);
        var kills = 0;
        var lifetime = 0;
        var data = dir.CreateDirectory("data0");
        // Per path of a file put in place: how often the server had sent it by then.
        var finished = new Dictionary<string, int>(StringComparer.Ordinal);
        var starts = 0;
        while (kills < KillsPerSeries)
        {
            if (++starts > 4 * KillsPerSeries) return $"series {series}: too many starts";
            // Loading-page lines: the unpack's come first, then one for about every 0.7 MB of the patch.
            // A first start aims at the unpack and the patch's beginning, later starts anywhere in the patch.
            var firstStart = !File.Exists(Path.Combine(data, "res", Shell.Update.AssetUpdater.FirstSetupAllTag));
            var killAt = firstStart ? random.Next(2, 10) : random.Next(5, 30);
            var seen = 0;
            var result = PlayerProcess.Play(Args(data, nginx),
                (_, line) => line.Contains("loading page:", StringComparison.Ordinal) && ++seen > killAt);
            var counts = Counts(nginx);
            foreach (var (path, had) in finished)
                if (counts.GetValueOrDefault(path) != had)
                    return $"series {series}, start {starts}: {path} was fetched again after an earlier start had put it in place";

            if (result.Killed)
            {
                kills++;
                var last = result.KilledAt!;
                if (last.Contains("正在解压资源", StringComparison.Ordinal)) tally.InUnpack++;
                foreach (var path in Marked(data))
                    finished.TryAdd(path, counts.GetValueOrDefault(path));
                if (finished.Count > 0 && last.Contains(Shell.Update.PatchCompareWithXmlProcessor.tipsmsg, StringComparison.Ordinal)) tally.MidPatch++;
                continue;
            }
            if (result.Code != 0) return $"series {series}, start {starts}: exit {result.Code}\n{result.Output}";
            if (site.Mismatch(data, "1002") is { } problem) return $"series {series}, start {starts}: {problem}\n{result.Output}";
            tally.Completed++;
            // Once complete, a further start fetches nothing but the lists.
            var again = PlayerProcess.Play(Args(data, nginx));
            if (again.Code != 0 || !again.Output.Contains("当前版本无需更新:1002", StringComparison.Ordinal))
                return $"series {series}: the start after completion did not find the version current\n{again.Output}";
            if (Counts(nginx).Where(c => c.Value != counts.GetValueOrDefault(c.Key)).Select(c => c.Key).FirstOrDefault() is { } refetched)
                return $"series {series}: the start after completion fetched {refetched}";
            data = dir.CreateDirectory("data" + ++lifetime);
            finished.Clear();
            nginx.ClearAccessLog();
        }
        return null;
    }

    private static string[] Args(string data, NginxServer nginx) =>
        SampleSite.PlayArgs(data, nginx.BaseUrl, "updated", timeout: 90);

    /// <summary>Requests per resource file of a patch folder (not the lists and settings every start reads).</summary>
    private static Dictionary<string, int> Counts(NginxServer nginx)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in nginx.AccessLog.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = line.Split('"')[1].Split(' ')[1].Split('?')[0];
            if (!path.StartsWith("/android_patch/", StringComparison.Ordinal)) continue;
            var rest = path["/android_patch/".Length..];
            var slash = rest.IndexOf('/');
            if (slash < 0) continue;
            var file = rest[(slash + 1)..];
            if (file is "_version.json" or "_version.json.sig" or "_base_setting.json" or "_hotswap.txt") continue;
            counts[file] = counts.GetValueOrDefault(file) + 1;
        }
        return counts;
    }

    /// <summary>The files a patch run has put in place so far: those with a marker.</summary>
    private static IEnumerable<string> Marked(string data)
    {
        foreach (var markers in Directory.GetDirectories(data, "update_patch", SearchOption.AllDirectories))
            foreach (var file in Directory.GetFiles(markers, "*", SearchOption.AllDirectories))
                if (!file.EndsWith(".part", StringComparison.Ordinal))
                    yield return Path.GetRelativePath(markers, file).Replace('\\', '/');
    }
}
