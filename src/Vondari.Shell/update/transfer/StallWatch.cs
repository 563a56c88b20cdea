namespace Vondari.Shell.Update;

/// <summary>
/// Main thread: watches one download slot on the timer manager's clock. An attempt whose bytes
/// have not moved for <see cref="HttpRequest.StallMilliseconds"/> is abandoned, which its slot
/// counts as a failed attempt; any movement, or a new attempt, starts the time again.
/// </summary>
internal sealed class StallWatch
{
    private PatchAttempt? attempt;
    private long bytes;
    private float quiet;

    /// <summary>One look, <paramref name="elapsedMs"/> after the last; true when it abandoned the attempt.</summary>
    public bool Look(PatchAttempt? now, float elapsedMs)
    {
        var seen = now?.Bytes ?? 0;
        if (now is null || !ReferenceEquals(now, attempt) || seen != bytes)
        {
            attempt = now;
            bytes = seen;
            quiet = 0;
            return false;
        }
        quiet += elapsedMs;
        if (quiet < HttpRequest.StallMilliseconds || now.Abandoned) return false;
        now.Abandon();
        return true;
    }
}
