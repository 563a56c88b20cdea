using Vondari.Engine.Core;

namespace Vondari.Engine.Events;

/// <summary>Finds and calls pointer handlers on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor that has a live handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Calls every live handler of the kind on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed) return false;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c)) continue;
            any = true;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                target.World.Log.LogError($"{typeof(T).Name} of {c} failed: {e}");
            }
        }
        return any;
    }

    /// <summary>Calls the handlers of the nearest object up the hierarchy that has any; answers that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? from, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(from);
        Execute(target, call);
        return target;
    }

    private static bool HasHandler<T>(GameObject o) where T : class
    {
        foreach (var c in o.Components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false };
}
