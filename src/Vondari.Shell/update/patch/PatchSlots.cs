using Microsoft.Win32.SafeHandles;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;

namespace Vondari.Shell.Update;

/// <summary>What a wait for the update's work found.</summary>
internal enum WorkState
{
    /// <summary>Everything under way has finished.</summary>
    Idle,

    /// <summary>What is still under way is held by the server, as the caller recognised it.</summary>
    Held,

    /// <summary>The patience ran out first.</summary>
    Late,
}

/// <summary>
/// The patch's download slots, off the main thread. A slot takes the next record, streams its body
/// into "name.part" beside the target while it hashes it, and hands a body that matches its record
/// to the writer, then takes the next record at once. A failed, mismatching or abandoned attempt is
/// tried again, <see cref="TryCount"/> attempts in all; after the last the slots start no new file
/// and the failure waits for the main thread. A local write error is handed to the writer as such.
/// The main thread reads only counters: <see cref="Completions"/>, <see cref="Current"/>, <see cref="Failure"/>.
/// </summary>
internal sealed class PatchSlots
{
    public const int TryCount = 3;

    private readonly VersionAsset[] records;
    private readonly Func<VersionAsset, string> urlOf;
    private readonly Func<VersionAsset, string> targetOf;
    private readonly QueueWriter<XmlWriteAsset> writer;
    private readonly Action<string> warn;
    private readonly PatchAttempt?[] current;
    private readonly bool[] done;
    private readonly int[] completed;
    private readonly AutoResetEvent changed = new(false);
    private int next = -1;
    private int completedCount;
    private int running;
    private volatile bool stopping;
    private string? failure;

    /// <param name="warn">Takes a log line from a slot; it must carry it to the main thread.</param>
    public PatchSlots(IReadOnlyList<VersionAsset> records, int slots, Func<VersionAsset, string> urlOf,
        Func<VersionAsset, string> targetOf, QueueWriter<XmlWriteAsset> writer, Action<string> warn)
    {
        this.records = records.ToArray();
        this.urlOf = urlOf;
        this.targetOf = targetOf;
        this.writer = writer;
        this.warn = warn;
        current = new PatchAttempt?[slots];
        done = new bool[slots];
        completed = new int[this.records.Length];
        Array.Fill(completed, -1);
    }

    public int Count => current.Length;

    /// <summary>Every slot has stopped: all files handed over, or the slots stopped after a failure.</summary>
    public bool Finished => Volatile.Read(ref running) == 0;

    /// <summary>The text of the failure that stopped the slots, once there is one.</summary>
    public string? Failure => Volatile.Read(ref failure);

    /// <summary>The running attempt of a slot, or null between attempts.</summary>
    public PatchAttempt? Current(int slot) => Volatile.Read(ref current[slot]);

    public VersionAsset Record(int index) => records[index];

    public void Start()
    {
        running = current.Length;
        for (var slot = 0; slot < current.Length; slot++)
        {
            var s = slot;
            _ = Task.Run(() => RunAsync(s));
        }
    }

    /// <summary>Slots start no new file; transfers under way finish and are handed over.</summary>
    public void Stop()
    {
        stopping = true;
        changed.Set();
    }

    /// <summary>
    /// Main thread: the index of the next record handed over (to be written or as a write error),
    /// in the order the slots finished them; false when none is waiting.
    /// </summary>
    public bool TryTakeCompletion(ref int cursor, out int index)
    {
        index = cursor < completed.Length ? Volatile.Read(ref completed[cursor]) : -1;
        if (index < 0) return false;
        cursor++;
        return true;
    }

    /// <summary>
    /// Blocks until every slot has stopped or, with <paramref name="held"/>, until each slot still
    /// running has an attempt that <paramref name="held"/> says the server holds, given its URL and
    /// the bytes received. Re-judged whenever a slot moves.
    /// </summary>
    public WorkState WaitQuiet(TimeSpan patience, Func<string, long, bool>? held)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (Finished) return WorkState.Idle;
            if (held is not null && AllHeld(held)) return WorkState.Held;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return WorkState.Late;
            changed.WaitOne(left);
        }
    }

    private bool AllHeld(Func<string, long, bool> held)
    {
        for (var slot = 0; slot < current.Length; slot++)
        {
            if (Volatile.Read(ref done[slot])) continue;
            if (Current(slot) is not { Abandoned: false } attempt) return false;
            // The count is read before the server is asked, so a newer answer cannot pass for the held one.
            if (!held(attempt.Url, attempt.Bytes)) return false;
        }
        return true;
    }

    private async Task RunAsync(int slot)
    {
        try
        {
            while (!stopping)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= records.Length) break;
                await FetchAsync(slot, index).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            Volatile.Write(ref current[slot], null);
            Volatile.Write(ref done[slot], true);
            Interlocked.Decrement(ref running);
            changed.Set();
        }
    }

    private async Task FetchAsync(int slot, int index)
    {
        var record = records[index];
        var item = new XmlWriteAsset { targetFile = targetOf(record), target = record.Path };
        item.partFile = item.targetFile + AtomicFile.PartSuffix;
        for (var attempt = 1; ; attempt++)
        {
            var run = new PatchAttempt(urlOf(record));
            Volatile.Write(ref current[slot], run);
            changed.Set();
            var (outcome, text) = await TryAsync(run, record, item.partFile).ConfigureAwait(false);
            Volatile.Write(ref current[slot], null);
            changed.Set();
            if (outcome != Outcome.Failed)
            {
                if (outcome == Outcome.WriteError) item.error = text;
                Hand(slot, index, item);
                return;
            }
            warn("discarded a download: " + (text.Length > 0 ? text : "no progress for 15 s, " + run.Url));
            if (attempt >= TryCount)
            {
                Fail(text);
                return;
            }
            if (stopping) return;
        }
    }

    private enum Outcome
    {
        Fetched,
        Failed,
        WriteError,
    }

    /// <summary>
    /// One attempt: the body into the part file, hashed on the way, checked at the end. What an
    /// earlier attempt (or an earlier start) left in the part file is kept: the server is asked for
    /// the rest only (an HTTP range), and the digest over the whole file decides. A server that
    /// ignores ranges sends the whole body, which then replaces the part file's bytes.
    /// </summary>
    private async Task<(Outcome, string)> TryAsync(PatchAttempt run, VersionAsset record, string part)
    {
        var size = Math.Max(0, ContentDigest.SizeOf(record));
        SafeFileHandle file;
        long kept;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            file = File.OpenHandle(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            kept = RandomAccess.GetLength(file);
            // a part as long as the file or longer holds nothing left to ask for: it is fetched whole
            if (kept >= size) kept = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (Outcome.WriteError, e.Message);
        }

        using var digest = new ContentDigest(record);
        Exception? local = null;
        long offset = 0, arrived = 0;
        try
        {
            using (file)
            {
                await WebStream.GetFromAsync(run.Url, kept, size, begin =>
                {
                    try
                    {
                        if (begin > 0) HashPrefix(file, begin, digest);
                        else RandomAccess.SetLength(file, 0);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        local = e;
                        throw;
                    }
                    offset = begin;
                }, chunk =>
                {
                    try
                    {
                        RandomAccess.Write(file, chunk, offset);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        local = e;
                        throw;
                    }
                    offset += chunk.Length;
                    arrived += chunk.Length;
                    digest.Append(chunk);
                    run.Received(chunk.Length);
                    changed.Set();
                }, run.Token).ConfigureAwait(false);
                if (digest.Problem(offset) is { } problem)
                {
                    file.Dispose();
                    Discard(part);
                    return (Outcome.Failed, problem);
                }
                // The writer waits for the disk once per group of files, not here.
                DiskSync.StartWriteBack(file);
            }
            return (Outcome.Fetched, "");
        }
        catch (Exception e)
        {
            if (local is not null)
            {
                Discard(part);
                return (Outcome.WriteError, local.Message);
            }
            // A transfer cut short keeps what arrived for the next attempt. One that brought nothing
            // (refused, an error status, a body announced too long) says nothing good about the bytes
            // kept, and they go.
            if (arrived == 0 || offset >= size || e is HttpRequestException) Discard(part);
            // A stalled transfer has no error of its own to report.
            return (Outcome.Failed, run.Abandoned ? "" : e.Message + run.Url);
        }
    }

    /// <summary>Feeds the first <paramref name="length"/> bytes of the part file to the digest.</summary>
    private static void HashPrefix(SafeFileHandle file, long length, ContentDigest digest)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            for (long at = 0; at < length;)
            {
                var n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n <= 0) throw new IOException("the part file is shorter than it was");
                digest.Append(buffer.AsSpan(0, n));
                at += n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Hand(int slot, int index, XmlWriteAsset item)
    {
        writer.Enqueue(slot, item);
        var at = Interlocked.Increment(ref completedCount) - 1;
        Volatile.Write(ref completed[at], index);
        changed.Set();
    }

    private void Fail(string text)
    {
        Interlocked.CompareExchange(ref failure, text, null);
        stopping = true;
        changed.Set();
    }

    private static void Discard(string part)
    {
        try
        {
            File.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale part file is overwritten by the next attempt.
        }
    }
}
