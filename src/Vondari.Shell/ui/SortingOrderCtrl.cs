using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Lua;

namespace Vondari.Shell.UI;

/// <summary>
/// Gives every renderer of its object and its active children one sorting order, once. It runs
/// on the component's first frame, so a script that adds it and sets <see cref="order"/> in the
/// same frame gets that order; <see cref="Init"/> applies it at once. Later calls, and later
/// changes of <see cref="order"/>, do nothing.
/// </summary>
[LuaExport]
public class SortingOrderCtrl : Behaviour
{
    internal Renderer[] _renderers = [];
    internal bool init;

    public int order;

    /// <summary>Collects the renderers below the object and sets their sorting order, the first time only.</summary>
    public void Init()
    {
        if (init) return;
        var found = new List<Renderer>();
        Collect(GameObject, found);
        _renderers = found.ToArray();
        foreach (var r in _renderers) r.SortingOrder = order;
        init = true;
    }

    protected override void Start() => Init();

    protected override void ApplyProperties(ComponentProperties p) => order = p.GetInt("order", order);

    protected override void OnCloned(Component original)
    {
        init = false;
        _renderers = [];
    }

    /// <summary>The object's renderers, then its active children's, depth first.</summary>
    private static void Collect(GameObject o, List<Renderer> into)
    {
        into.AddRange(o.GetComponents<Renderer>().Where(r => !r.IsDestroyed));
        foreach (var child in o.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) Collect(child.GameObject, into);
    }
}
