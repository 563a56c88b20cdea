namespace Vondari.Shell.Update;

/// <summary>
/// The package's archive files, expanded straight from the files into one target as if one after
/// the other in the order given (a name found in several archives ends with the last one's bytes),
/// but several at a time. Every archive's table is read and checked before anything is written, so a
/// damaged archive stops the set with the target untouched. Nothing waits for the disk; the caller
/// flushes once at its commit point.
/// </summary>
internal static class UnpackArchiveSet
{
    /// <summary>Archives expanded at once; beyond this the disk, not the processor, is the limit.</summary>
    public const int MaxParallel = 4;

    /// <param name="expanded">Called once per archive when all its files are in place, on any thread.</param>
    /// <param name="stop">Checked before every file; once set, the set ends with <see cref="OperationCanceledException"/>.</param>
    public static void Expand(IReadOnlyList<string> files, string target, Action expanded, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentNullException.ThrowIfNull(expanded);
        var streams = new FileStream[files.Count];
        try
        {
            for (var a = 0; a < files.Count; a++)
                streams[a] = new FileStream(files[a], FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var plans = Plan(streams, target);
            Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxParallel }, a =>
            {
                var buffer = PackedArchive.NewCopyBuffer();
                foreach (var (entry, destination) in plans[a])
                {
                    stop.ThrowIfCancellationRequested();
                    PackedArchive.WriteEntry(streams[a], entry, destination, buffer);
                }
                expanded();
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // The first archive's fault is the one to report; the others are usually the same one.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        finally
        {
            foreach (var stream in streams) stream?.Dispose();
        }
    }

    /// <summary>Per archive, the entries it writes: each destination goes to its last entry in expansion order.</summary>
    private static List<(PackedEntry Entry, string Destination)>[] Plan(FileStream[] streams, string target)
    {
        var root = PackedArchive.RootOf(target);
        var tables = new List<(PackedEntry Entry, string Destination)>[streams.Length];
        var last = new Dictionary<string, (int Archive, int Index)>(StringComparer.Ordinal);
        for (var a = 0; a < streams.Length; a++)
        {
            var entries = PackedArchive.ReadEntries(streams[a]);
            tables[a] = new(entries.Count);
            foreach (var entry in entries)
            {
                var destination = PackedArchive.Destination(target, root, entry);
                last[destination] = (a, tables[a].Count);
                tables[a].Add((entry, destination));
            }
        }
        PackedArchive.CheckLayout(last.Keys, root);
        var plans = new List<(PackedEntry Entry, string Destination)>[streams.Length];
        for (var a = 0; a < streams.Length; a++)
        {
            plans[a] = new(tables[a].Count);
            for (var i = 0; i < tables[a].Count; i++)
                if (last[tables[a][i].Destination] == (a, i)) plans[a].Add(tables[a][i]);
        }
        return plans;
    }
}
