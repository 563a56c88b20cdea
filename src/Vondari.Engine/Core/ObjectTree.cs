namespace Vondari.Engine.Core;

/// <summary>The root objects of a world, in creation order, and lookups over the whole tree.</summary>
public sealed class ObjectTree
{
    private readonly List<GameObject> roots = new();
    private readonly HashSet<GameObject> building = new();

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Every live object, depth first from the roots in order.</summary>
    public IEnumerable<GameObject> All()
    {
        var stack = new Stack<Transform>();
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Finds an active object by name, or by a "/"-separated path from a root ("Canvas/Panel").
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in roots)
            {
                if (root.Name != parts[0]) continue;
                var found = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        return All().FirstOrDefault(o => o.Name == nameOrPath && o.ActiveInHierarchy);
    }

    public T? FindObjectOfType<T>() where T : class =>
        All().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    internal int RootIndex(GameObject o) => roots.IndexOf(o);

    internal void AddRoot(GameObject o) => roots.Add(o);

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    internal bool IsBuilding(GameObject root) => building.Count > 0 && building.Contains(root);

    /// <summary>While a root is being built its tree counts as inactive, so no lifecycle call runs half-way.</summary>
    internal void BeginBuilding(GameObject root) => building.Add(root);

    internal void EndBuilding(GameObject root) => building.Remove(root);
}
