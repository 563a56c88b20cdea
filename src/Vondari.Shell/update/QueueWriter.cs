using Vondari.Shell.Net;

namespace Vondari.Shell.Update;

/// <summary>
/// A background writer thread fed by one producer (the main thread) through a
/// <see cref="SegmentQueue{T}"/>. The thread sleeps on an auto-reset event that the producer
/// signals after each item, so an empty queue costs nothing. It ends when <see cref="Close"/> was
/// called and the queue is drained, or when the item handler asks it to stop.
/// </summary>
internal sealed class QueueWriter<T> where T : class
{
    private readonly SegmentQueue<T> queue = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly AutoResetEvent progressed = new(false);
    private readonly Func<T, bool> write;
    private readonly Action? ended;
    private readonly Thread thread;
    private volatile bool closed;
    private volatile bool finished;
    private long enqueued;
    private long written;

    /// <param name="write">Handles one item on the writer thread; false ends the thread after it.</param>
    /// <param name="ended">Runs on the writer thread once it stops, whatever the reason.</param>
    public QueueWriter(string name, Func<T, bool> write, Action? ended = null)
    {
        this.write = write;
        this.ended = ended;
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

    /// <summary>Producer side.</summary>
    public void Enqueue(T item)
    {
        Interlocked.Increment(ref enqueued);
        queue.Enqueue(item);
        wake.Set();
    }

    /// <summary>Producer side: nothing more will come; the thread ends once the queue is drained.</summary>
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
                while (queue.TryDequeue(out var item))
                {
                    var goOn = write(item);
                    Interlocked.Increment(ref written);
                    progressed.Set();
                    if (!goOn) return;
                }
                if (closed && queue.IsEmpty()) return;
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
}
