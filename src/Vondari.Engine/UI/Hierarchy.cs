using Vondari.Engine.Core;

namespace Vondari.Engine.UI;

internal static class Hierarchy
{
    /// <summary>The first live component of the type on the object or its nearest ancestor.</summary>
    public static T? InParents<T>(Transform from) where T : class
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }
}
