namespace Vondari.Engine.Core;

/// <summary>A piece of a scene object. Lifecycle calls come from the world on the main thread.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>Runs once, the first time the component's object is active in the hierarchy.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs once when the component is destroyed, after it was awoken.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Applies the named properties a scene file or template gives the component.</summary>
    protected internal virtual void ApplyProperties(ComponentProperties properties)
    {
    }

    /// <summary>
    /// Makes a copy of this component for a cloned object. The default copies every field;
    /// override <see cref="OnCloned"/> to copy deeper state.
    /// </summary>
    internal Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.IsDestroyed = false;
        copy.Awoken = false;
        copy.ResetLifecycleState();
        copy.OnCloned(this);
        return copy;
    }

    private protected virtual void ResetLifecycleState()
    {
    }

    /// <summary>Called on the copy after cloning, with the original.</summary>
    protected virtual void OnCloned(Component original)
    {
    }

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "(none)"}";
}
