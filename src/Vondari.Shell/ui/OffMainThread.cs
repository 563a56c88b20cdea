using System.Collections;
using Vondari.Engine.Routines;
using Vondari.Shell.Update;

namespace Vondari.Shell.UI;

/// <summary>
/// Decoding pictures and reading page bundles is pure work on bytes, too slow for one frame;
/// it runs on a worker and its result comes back to the main thread in a routine of the file
/// loader, the way a fetched file does. Work that ran inline continues at once.
/// </summary>
internal static class OffMainThread
{
    public static void Run<T>(LoaderManager loader, Func<T> work, Action<BackgroundWork<T>> then)
    {
        var job = loader.World.RunInBackground(work);
        loader.StartRoutine(Collect(job, then));
    }

    private static IEnumerator Collect<T>(BackgroundWork<T> job, Action<BackgroundWork<T>> then)
    {
        if (!job.IsDone) yield return job;
        then(job);
    }
}
