using Vondari.Shell.Net;

namespace Vondari.Shell.Update;

/// <summary>
/// A background writer thread fed by its producers, each through its own
/// <see cref="SegmentQueue{T}"/>, so no lock is needed. The thread sleeps on an auto-reset event
/// that a producer signals after each item, so an empty queue costs nothing. It ends when
/// <see cref="Close"/> was called and the queues are drained, or when a handler asks it to stop.
/// </summary>
internal sealed class QueueWriter<T> where T : class
{
    private readonly SegmentQueue<T>[] queues;
    private readonly AutoResetEvent wake = new(false);
    private readonly AutoResetEvent progressed = new(false);
    private readonly Func<T, bool> write;
    private readonly Func<bool>? drained;
    private readonly Action? ended;
    private readonly Thread thread;
    private volatile bool closed;
    private volatile bool finished;
    private long enqueued;
    private long written;

    /// <param name="write">Handles one item on the writer thread; false ends the thread after it.</param>
    /// <param name="ended">Runs on the writer thread once it stops, whatever the reason.</param>
    /// <param name="drained">
    /// Runs on the writer thread whenever the queues run empty after items were handled, to finish
    /// a group of them (false ends the thread); items count as handled only once it has run.
    /// </param>
    /// <param name="producers">Threads that enqueue, each with its own number below this.</param>
    public QueueWriter(string name, Func<T, bool> write, Action? ended = null, Func<bool>? drained = null, int producers = 1)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(producers);
        this.write = write;
        this.ended = ended;
        this.drained = drained;
        queues = new SegmentQueue<T>[producers];
        for (var i = 0; i < producers; i++) queues[i] = new SegmentQueue<T>();
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public bool Started { get; private set; }

    public bool Finished => finished;

    public void Start()
    {
        if (Started) return;
        Started = true;
        thread.Start();
    }

    /// <summary>Producer side, for a writer with one producer.</summary>
    public void Enqueue(T item) => Enqueue(0, item);

    /// <summary>Producer side: <paramref name="producer"/> is the calling producer's own number.</summary>
    public void Enqueue(int producer, T item)
    {
        Interlocked.Increment(ref enqueued);
        queues[producer].Enqueue(item);
        wake.Set();
    }

    /// <summary>Producer side: nothing more will come; the thread ends once the queues are drained.</summary>
    public void Close()
    {
        closed = true;
        wake.Set();
    }

    /// <summary>
    /// Blocks until every item enqueued so far is handled or the thread has stopped; for hosts that
    /// step time by hand and must not run game time ahead of the disk.
    /// </summary>
    public bool WaitIdle(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (Started && !finished && Interlocked.Read(ref written) < Interlocked.Read(ref enqueued))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            progressed.WaitOne(left);
        }
        return true;
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                var pending = 0;
                bool more;
                do
                {
                    more = false;
                    foreach (var queue in queues)
                    {
                        while (queue.TryDequeue(out var item))
                        {
                            more = true;
                            var goOn = write(item);
                            if (drained is null) Handled(1);
                            else pending++;
                            if (!goOn) return;
                        }
                    }
                } while (more);
                if (pending > 0)
                {
                    var goOn = drained!();
                    Handled(pending);
                    if (!goOn) return;
                }
                if (closed && queues.All(q => q.IsEmpty())) return;
                wake.WaitOne();
            }
        }
        finally
        {
            finished = true;
            progressed.Set();
            ended?.Invoke();
        }
    }

    private void Handled(int count)
    {
        Interlocked.Add(ref written, count);
        progressed.Set();
    }
}
