using System.Buffers;
using Vondari.Engine.Logging;

namespace Vondari.Engine.Core;

/// <summary>
/// Calls the behaviours of a world in the order the frame loop needs: awake and enable when
/// their object becomes active, start before the first update, and the per-frame phases. An
/// exception from one behaviour is logged and the others still run.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineLog log;
    private readonly List<Behaviour> live = new();
    private readonly List<Behaviour> pendingStart = new();

    public Lifecycle(EngineLog log) => this.log = log;

    public int LiveCount => live.Count;

    public void ComponentAdded(Component component)
    {
        if (component.GameObject.ActiveInHierarchy) Activate(component);
    }

    /// <summary>An object's activity in the hierarchy may have changed; tell its subtree.</summary>
    public void ActiveChanged(GameObject gameObject, bool wasActive)
    {
        var now = gameObject.ActiveInHierarchy;
        if (now == wasActive) return;
        Walk(gameObject, now);
    }

    public void RefreshEnabled(Behaviour behaviour)
    {
        if (behaviour.IsActiveAndEnabled) Enable(behaviour);
        else Disable(behaviour);
    }

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.Started || !b.IsActiveAndEnabled)
            {
                if (!b.Started && !b.IsDestroyed) pendingStart.Add(b);
                continue;
            }
            b.Started = true;
            Guard(b, static x => x.Start(), "Start");
        }
    }

    public void RunUpdate() => Phase(static b => b.Update(), "Update");

    public void RunLateUpdate() => Phase(static b => b.LateUpdate(), "LateUpdate");

    public void RunFixedUpdate() => Phase(static b => b.FixedUpdate(), "FixedUpdate");

    public void Broadcast(Action<Behaviour> call, string what) =>
        ForEachLive(b => !b.IsDestroyed, call, what);

    /// <summary>Disables and destroys every component of an object, children first.</summary>
    public void DestroyTree(GameObject gameObject)
    {
        foreach (var child in gameObject.Transform.Children.ToArray())
            DestroyTree(child.GameObject);
        foreach (var component in gameObject.Components.ToArray())
            DestroyComponent(component);
        gameObject.IsDestroyed = true;
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b)
        {
            Disable(b);
            live.Remove(b);
            pendingStart.Remove(b);
        }
        if (component.Awoken) Guard(component, static c => c.OnDestroy(), "OnDestroy");
        component.IsDestroyed = true;
    }

    private void Phase(Action<Behaviour> call, string what) =>
        ForEachLive(static b => b.Started && b.IsActiveAndEnabled, call, what);

    /// <summary>
    /// Calls every live behaviour that passes <paramref name="filter"/>, over a copy of the list so
    /// behaviours may be added or destroyed meanwhile. Each pass rents its own copy: a call may start
    /// another pass (a quit from inside an update broadcasts to everyone).
    /// </summary>
    private void ForEachLive(Func<Behaviour, bool> filter, Action<Behaviour> call, string what)
    {
        var count = live.Count;
        var copy = ArrayPool<Behaviour>.Shared.Rent(Math.Max(count, 1));
        live.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
                if (filter(copy[i])) Guard(copy[i], call, what);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Behaviour>.Shared.Return(copy);
        }
    }

    private void Walk(GameObject gameObject, bool active)
    {
        foreach (var component in gameObject.Components.ToArray())
        {
            if (active) Activate(component);
            else if (component is Behaviour b) Disable(b);
        }
        foreach (var child in gameObject.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Walk(child.GameObject, active);
    }

    private void Activate(Component component)
    {
        if (component.IsDestroyed) return;
        if (!component.Awoken)
        {
            component.Awoken = true;
            if (component is Behaviour b) live.Add(b);
            Guard(component, static c => c.Awake(), "Awake");
        }
        if (component is Behaviour behaviour && behaviour.IsActiveAndEnabled) Enable(behaviour);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnableNotified || b.IsDestroyed) return;
        b.EnableNotified = true;
        if (!b.Started && !pendingStart.Contains(b)) pendingStart.Add(b);
        Guard(b, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnableNotified) return;
        b.EnableNotified = false;
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    private void Guard<T>(T component, Action<T> call, string what) where T : Component
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            log.LogError($"{what} of {component} failed: {e}");
        }
    }
}
