namespace Vondari.Engine.Web;

/// <summary>
/// Downloads to the same file take turns: a retry that replaces an aborted transfer must not open
/// the part file while the old worker still holds or deletes it.
/// </summary>
internal static class WriteQueue
{
    private static readonly Dictionary<string, Task> Last = new(StringComparer.Ordinal);

    /// <summary>Queues <paramref name="done"/> for <paramref name="path"/>; returns what it must wait for first.</summary>
    public static Task Enter(string path, Task done)
    {
        lock (Last)
        {
            var previous = Last.GetValueOrDefault(path) ?? Task.CompletedTask;
            Last[path] = done;
            return previous;
        }
    }

    /// <summary>Forgets <paramref name="done"/> unless a later download has queued behind it.</summary>
    public static void Leave(string path, Task done)
    {
        lock (Last)
        {
            if (Last.TryGetValue(path, out var last) && ReferenceEquals(last, done)) Last.Remove(path);
        }
    }
}
