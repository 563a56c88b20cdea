using System.Runtime.CompilerServices;
using Vondari.Engine.Core;

namespace Vondari.Engine.Tweening;

/// <summary>The tweens of each scene object, so they can be killed together; forgotten with the object.</summary>
internal static class TweenRegistry
{
    private static readonly ConditionalWeakTable<GameObject, List<Tween>> ByObject = new();

    public static void Add(GameObject owner, Tween tween)
    {
        var list = ByObject.GetOrCreateValue(owner);
        list.RemoveAll(t => t.IsComplete || t.IsKilled);
        list.Add(tween);
    }

    public static List<Tween> Take(GameObject owner)
    {
        if (!ByObject.TryGetValue(owner, out var list)) return [];
        ByObject.Remove(owner);
        return list;
    }
}
