/*
 * Holds an object's components and works out whether it is active, handing changes made here to
 * the world's Lifecycle, which makes the calls on the components. The constructor puts the
 * transform first in the list, and questions about the hierarchy go through it to the parent or
 * the children. AddComponent and SetActive can run component code before they return, while
 * AddComponentOnBuild only links.
 */
namespace Vondari.Engine.Core;

/// <summary>A scene object: a name, tag, layer and active flag, a transform and a list of components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(World world, string name, bool attachAsRoot = true)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (attachAsRoot) world.Objects.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy =>
        activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? !World.Objects.IsBuilding(this));

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool KeptAcrossScenes { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Read before the flag changes, because ActiveChanged compares it with the new state.
        // Under an inactive parent both are false, so no calls run.
        var was = ActiveInHierarchy;
        activeSelf = value;
        World.Lifecycle.ActiveChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // Attached first, since ComponentAdded reads the component's GameObject, which throws
        // while there is no owner. On an active object Awake, and OnEnable for an enabled
        // behaviour, run before this method returns.
        component.Attach(this);
        components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface; the match added earliest wins.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>First component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        // Children are visited even when this object is inactive, but without includeInactive they
        // fail the same test, so the result is null.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Makes no lifecycle call, so the component stays unawoken until a later activation of the
    /// object reaches it.
    /// </summary>
    internal void AddComponentOnBuild(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
