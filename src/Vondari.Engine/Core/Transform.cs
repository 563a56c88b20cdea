/*
 * Keeps parent links and child lists in step and derives world values from local ones by climbing
 * to the root on each read, with nothing cached. SetParent moves an object between the world's
 * root list and a parent's children, then lets Lifecycle react if its activity changed. The build,
 * detach and clone methods edit links without any lifecycle call.
 */
using System.Numerics;

namespace Vondari.Engine.Core;

/// <summary>Place of an object in the tree and in space: parent, children, local position, rotation and scale.</summary>
public class Transform : Component
{
    private List<Transform> children = new();
    private Transform? parent;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform Root => parent?.Root ?? this;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
    /// translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        // Under an unrotated root parent at (10,0,0) with scale 2, local (1,0,0) reads as
        // (12,0,0); setting (12,0,0) stores (1,0,0) again.
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, Inverse(parent.LocalToWorldMatrix));
    }

    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : LocalRotation * parent.Rotation;
        set => LocalRotation = parent is null ? value : value * Quaternion.Inverse(parent.Rotation);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: a root object).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Meeting this transform on the way up would close a loop and make the recursive reads
        // endless. Both checks run before anything changes, so a refused move leaves the tree as
        // it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (newParent != null && newParent.World != World)
            throw new InvalidOperationException("parent belongs to another world");

        // Taken while the old parent is still linked, since all three depend on it. Scale is not
        // kept, so the world size can change.
        var position = Position;
        var rotation = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        if (parent is null) World.Objects.RemoveRoot(GameObject);
        else parent.children.Remove(this);

        parent = newParent;
        if (parent is null) World.Objects.AddRoot(GameObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }
        World.Lifecycle.ActiveChanged(GameObject, wasActive);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/'))
        {
            // Only direct children are tried at each step; the first of equal names wins, active
            // or not.
            current = current.children.FirstOrDefault(c => c.GameObject.Name == name);
            if (current is null) return null;
        }
        return current;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? World.Objects.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        // Removal comes first, so the index counts the remaining siblings: with three children the
        // limit is 2, and int.MaxValue puts this one last. Roots are not reordered.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Leaves the root list and any former parent's list alone, so the child must not already be
    /// listed in either.
    /// </summary>
    internal void AttachChildOnBuild(Transform child)
    {
        child.parent = this;
        children.Add(child);
    }

    /// <summary>
    /// Afterwards the object is in neither a child list nor the root list, although its parent is
    /// null.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent is null) World.Objects.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// The memberwise copy shares the original's list object; without a new one, both transforms
    /// would edit the same children.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        // The copy starts detached; the cloner rebuilds the child list.
        children = new List<Transform>();
        parent = null;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException("transform has zero scale");
}
