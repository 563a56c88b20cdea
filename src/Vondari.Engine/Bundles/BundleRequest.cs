using Vondari.Engine.Routines;

namespace Vondari.Engine.Bundles;

/// <summary>A bundle operation running on a worker; a routine waits on it and then reads the result or the error.</summary>
public sealed class BundleRequest<T> : IAsyncOperation where T : class
{
    private volatile bool done;

    private BundleRequest()
    {
    }

    public bool IsDone => done;

    public T? Result { get; private set; }

    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; private set; }

    private void Finish(Func<T> work)
    {
        try
        {
            Result = work();
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Error = e.Message;
        }
        done = true;
    }

    internal static BundleRequest<T> Run(Func<T> work)
    {
        var request = new BundleRequest<T>();
        OffThreadWork.Begin();
        Task.Run(() =>
        {
            try
            {
                request.Finish(work);
            }
            finally
            {
                OffThreadWork.End();
            }
        });
        return request;
    }
}
