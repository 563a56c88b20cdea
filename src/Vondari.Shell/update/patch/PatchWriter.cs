using Vondari.Engine.Storage;
using Vondari.Shell.Platform;

namespace Vondari.Shell.Update;

/// <summary>
/// The patch writer thread's work. Each checked part file is renamed into place (a map is
/// decompressed into place) at once, without waiting for the disk; in groups (when the queue runs
/// empty, or every <see cref="GroupFiles"/> files or <see cref="GroupBytes"/> bytes) one flush of
/// the file system makes them durable and only then are the group's markers written. So a marker
/// never vouches for a file that is not whole in place, even after a crash of the system.
/// </summary>
internal sealed class PatchWriter
{
    public const int GroupFiles = 64;
    public const long GroupBytes = 32L << 20;

    private readonly string res;
    private readonly string patchRoot;
    private readonly Action<string> error;
    private readonly Action<string, IEnumerable<string>?> flush;
    private readonly List<XmlWriteAsset> group = new();
    private long groupBytes;
    private int remaining;
    private int failed;

    /// <param name="files">The number of files of the patch; the writer stops once all are handled.</param>
    /// <param name="error">Takes an error line; it must carry it to the main thread.</param>
    /// <param name="flush">Makes what was written below a directory durable.</param>
    public PatchWriter(string res, string patchRoot, int files, Action<string> error, Action<string, IEnumerable<string>?> flush)
    {
        this.flush = flush;
        this.res = res;
        this.patchRoot = patchRoot;
        this.error = error;
        remaining = files;
    }

    /// <summary>Files not yet written with their marker, nor given up with an error.</summary>
    public int Remaining => Volatile.Read(ref remaining);

    /// <summary>Files that could not be written; they have no marker.</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <summary>Writer thread: one handed-over file; false once the last file is handled.</summary>
    public bool Write(XmlWriteAsset item)
    {
        try
        {
            if (item.error is { } local) throw new IOException(local);
            var size = Place(item);
            group.Add(item);
            groupBytes += size;
        }
        catch (Exception e)
        {
            Failure(e);
            if (item.partFile is { } part) Discard(part);
            return Interlocked.Decrement(ref remaining) > 0;
        }
        if (group.Count >= GroupFiles || groupBytes >= GroupBytes) return Commit();
        return true;
    }

    /// <summary>Writer thread: makes the files placed so far durable, then writes their markers.</summary>
    public bool Commit()
    {
        if (group.Count == 0) return Remaining > 0;
        var files = group.ToArray();
        group.Clear();
        groupBytes = 0;
        try
        {
            flush(res, files.Select(f => f.targetFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure(e);
            Interlocked.Add(ref failed, files.Length - 1);
            return Interlocked.Add(ref remaining, -files.Length) > 0;
        }
        foreach (var file in files)
        {
            try
            {
                AtomicFile.WriteAllBytesDeferred(SafePath.Resolve(patchRoot, file.target), "1"u8);
            }
            catch (Exception e)
            {
                Failure(e);
            }
        }
        return Interlocked.Add(ref remaining, -files.Length) > 0;
    }

    /// <summary>Puts the part file in place of the target; returns the bytes placed.</summary>
    private static long Place(XmlWriteAsset item)
    {
        var part = item.partFile ?? throw new InvalidOperationException("no downloaded file for " + item.target);
        if (!item.targetFile.EndsWith("map", StringComparison.Ordinal))
        {
            var size = new FileInfo(part).Length;
            File.Move(part, item.targetFile, overwrite: true);
            return size;
        }
        // Maps are small; the compressed part is read whole, and the decompressed map takes its own part file.
        var data = Utils.Decompress(File.ReadAllBytes(part));
        File.Delete(part);
        AtomicFile.WriteAllBytesDeferred(item.targetFile, data);
        return data.Length;
    }

    private static void Discard(string part)
    {
        try
        {
            File.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale part file is overwritten by the next download of the file.
        }
    }

    /// <summary>The first write failure's message; it names the cause for the user.</summary>
    public string? FirstFailure => Volatile.Read(ref firstFailure);

    private string? firstFailure;

    /// <summary>One line for the first failure: a full disk fails every file after it the same way.</summary>
    private void Failure(Exception e)
    {
        Interlocked.Increment(ref failed);
        if (Interlocked.CompareExchange(ref firstFailure, e.Message, null) is null) error("热更写文件异常：" + e.Message);
    }
}
