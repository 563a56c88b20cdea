namespace Vondari.Engine.Core;

/// <summary>
/// Components that name other objects by object key (UI images and texts, clips' sprite frames,
/// animator states' clips) look a key up through a resolver the shell installs. A key that finds
/// nothing is not asked again until <see cref="Changed"/> says that new objects may be there, so a
/// missing key is looked up (and reported) once, not every frame.
/// </summary>
public static class ObjectKeys
{
    private static int generation;

    /// <summary>Raised by every <see cref="Changed"/>; a failed look-up remembers the value it failed at.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>New objects can be found by key (the pool has filed a bundle).</summary>
    public static void Changed() => Interlocked.Increment(ref generation);
}

/// <summary>The look-up of one key-named reference, remembering a miss until <see cref="ObjectKeys.Changed"/>.</summary>
public struct KeyedReference<T> where T : class
{
    private string? missedKey;
    private int missedAt;

    /// <summary>The object under the key through the resolver, or null (not asked again for the same key until objects are added).</summary>
    public T? Resolve(string? key, Func<string, T?>? resolver)
    {
        if (string.IsNullOrEmpty(key) || resolver is null) return null;
        var now = ObjectKeys.Generation;
        if (missedKey == key && missedAt == now) return null;
        var found = resolver(key);
        if (found is null)
        {
            missedKey = key;
            missedAt = now;
        }
        else missedKey = null;
        return found;
    }
}
