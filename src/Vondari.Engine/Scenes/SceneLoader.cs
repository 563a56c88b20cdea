/*
 * Turns parsed descriptions into live objects in a world. Build makes all roots of a scene and
 * BuildOne a single tree; both leave the recursive work to Fill. Each root passes through
 * BeginBuilding, Fill, EndBuilding and ActiveChanged in that order, so ActiveChanged meets a
 * complete tree.
 */
using Vondari.Engine.Core;

namespace Vondari.Engine.Scenes;

/// <summary>Builds the objects of a scene file into a world.</summary>
internal static class SceneLoader
{
    /// <summary>Builds each root with its whole tree before any lifecycle call runs on it.</summary>
    public static IReadOnlyList<GameObject> Build(World world, SceneFile scene)
    {
        var roots = new List<GameObject>();
        foreach (var description in scene.Objects)
        {
            var root = new GameObject(world, description.Name);
            world.Objects.BeginBuilding(root);
            Fill(world, root, description);
            roots.Add(root);
        }
        // A second pass, so that when the first root is woken the trees of all later roots already
        // exist.
        foreach (var root in roots)
        {
            world.Objects.EndBuilding(root);
            world.Lifecycle.ActiveChanged(root, wasActive: false);
        }
        return roots;
    }

    /// <summary>Builds one object tree, as a root or under <paramref name="parent"/>, and then wakes it.</summary>
    public static GameObject BuildOne(World world, ObjectDescription description, Transform? parent)
    {
        var root = new GameObject(world, description.Name);
        world.Objects.BeginBuilding(root);
        Fill(world, root, description);
        world.Objects.EndBuilding(root);
        // The parent is set before ActiveChanged, so the tree wakes in its final place. With
        // worldPositionStays false, the described position, rotation and scale stay local to the
        // parent.
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        world.Lifecycle.ActiveChanged(root, wasActive: false);
        return root;
    }

    private static void Fill(World world, GameObject target, ObjectDescription d)
    {
        target.Tag = d.Tag;
        target.Layer = d.Layer;
        if (!d.Active) target.SetActive(false);
        target.Transform.LocalPosition = d.Position;
        target.Transform.LocalRotation = d.Rotation;
        target.Transform.LocalScale = d.Scale;
        foreach (var c in d.Components)
        {
            var component = world.ComponentTypes.Create(c.Type);
            // Attached first, so the component already belongs to its object when its properties
            // are applied.
            target.AddComponentOnBuild(component);
            component.ApplyProperties(new ComponentProperties(c.Properties));
        }
        foreach (var child in d.Children)
        {
            // Not attached as a root, because the next line puts it under its parent before its
            // own subtree is filled.
            var childObject = new GameObject(world, child.Name, attachAsRoot: false);
            target.Transform.AttachChildOnBuild(childObject.Transform);
            Fill(world, childObject, child);
        }
    }
}
