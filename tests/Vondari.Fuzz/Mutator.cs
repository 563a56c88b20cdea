/*
 * Feeds FuzzTarget.Run with the corpus files as they are, then with random mutations of them until
 * the time is up. Run drives the loop and Mutate makes each input from two seeds drawn at random.
 * An exception from a mutated input counts as a crash and the loop goes on. The result is 0
 * without crashes and 1 otherwise.
 */
using System.Diagnostics;

namespace Vondari.Fuzz;

/// <summary>
/// A mutation fuzzer of our own, for machines without an external driver: flips, interesting
/// values, inserts, cuts and splices of the seeds; a failing input is written beside the corpus.
/// </summary>
internal static class Mutator
{
    private static readonly byte[] Interesting = [0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF];

    public static int Run(string corpus, TimeSpan time, int seed)
    {
        var seeds = Directory.GetFiles(corpus).Select(File.ReadAllBytes).ToList();
        // An empty corpus still needs one entry, or drawing a seed below would index an empty
        // list.
        if (seeds.Count == 0) seeds.Add([0]);
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        long runs = 0, crashes = 0, maxAllocated = 0;
        // This pass has no catch, so an exception from an unmutated seed ends Run.
        foreach (var s in seeds) FuzzTarget.Run(s);
        while (clock.Elapsed < time)
        {
            var input = Mutate(seeds[random.Next(seeds.Count)], seeds[random.Next(seeds.Count)], random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                FuzzTarget.Run(input);
            }
            catch (Exception e)
            {
                crashes++;
                // The parent directory keeps crash files out of the corpus, so a later run does
                // not load them as seeds.
                var file = Path.Combine(corpus, "..", $"crash-{crashes}.bin");
                File.WriteAllBytes(file, input);
                Console.Error.WriteLine($"crash: {e.GetType().Name}: {e.Message} ({file})");
            }
            maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            runs++;
        }
        Console.WriteLine($"{runs} executions in {clock.Elapsed.TotalSeconds:F0} s ({runs / clock.Elapsed.TotalSeconds:F0}/s), " +
            $"{crashes} crashes, {FuzzTarget.RoundTrips} decode→encode round trips checked, {FuzzTarget.Frames} frames read by the server side, at most {maxAllocated / 1024} KiB managed allocation per execution, seed {seed}");
        return crashes == 0 ? 0 : 1;
    }

    /// <summary>
    /// Works on a copy of a, so the seeds stay unchanged. Each of the 1 to 8 rounds draws one edit;
    /// if its guard fails, the round does nothing. The result may be empty.
    /// </summary>
    private static byte[] Mutate(byte[] a, byte[] b, Random r)
    {
        var data = new List<byte>(a);
        var rounds = 1 + r.Next(8);
        for (var i = 0; i < rounds; i++)
        {
            var at = data.Count == 0 ? 0 : r.Next(data.Count);
            switch (r.Next(6))
            {
                // Flips a single bit: 0x41 with bit 1 chosen becomes 0x43.
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when data.Count > 0: data[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 2: data.Insert(at, (byte)r.Next(256)); break;
                // Cuts 1 to 8 bytes, clipped at the end: with 10 bytes and at = 7, at most 3 go.
                case 3 when data.Count > 1: data.RemoveRange(at, Math.Min(data.Count - at, 1 + r.Next(8))); break;
                case 4 when b.Length > 0:
                    var from = r.Next(b.Length);
                    // Splices in up to 32 bytes of the other seed, fewer when from lies near its
                    // end.
                    data.InsertRange(at, b.Skip(from).Take(1 + r.Next(32)));
                    break;
                case 5 when data.Count > 2: data.RemoveRange(at, data.Count - at); break;
            }
        }
        return [.. data];
    }
}
