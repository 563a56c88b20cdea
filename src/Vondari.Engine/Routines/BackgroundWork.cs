namespace Vondari.Engine.Routines;

/// <summary>
/// Work handed to a worker thread, whose result the main thread collects: a routine yields it and
/// resumes on the first frame after it is done. The work itself must not touch the world.
/// </summary>
public sealed class BackgroundWork<T> : IAsyncOperation
{
    private readonly Task<T> task;

    internal BackgroundWork(Func<T> work, bool inline)
    {
        ArgumentNullException.ThrowIfNull(work);
        task = inline ? RunInline(work) : RunOnWorker(work);
    }

    public bool IsDone => task.IsCompleted;

    /// <summary>The work's result; the work's own exception is thrown here, on the collecting thread.</summary>
    public T Result
    {
        get
        {
            if (!task.IsCompleted) throw new InvalidOperationException("the work is still running");
            return task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Completes with the work, whether it succeeded or failed.</summary>
    public Task Completion => task;

    private static Task<T> RunOnWorker(Func<T> work)
    {
        OffThreadWork.Begin();
        var running = Task.Run(work);
        // Counted until the task is seen as done, not only until the work returns.
        running.ContinueWith(_ => OffThreadWork.End(), TaskContinuationOptions.ExecuteSynchronously);
        return running;
    }

    private static Task<T> RunInline(Func<T> work)
    {
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
