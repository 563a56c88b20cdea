using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

/// <summary>A graphic with its rectangle on the screen, as drawn this frame.</summary>
internal readonly record struct UiElement(Graphic Graphic, Rect ScreenRect, UiPlacement Placement);

/// <summary>One canvas's graphics in drawing order, and the camera that draws it (null: an overlay).</summary>
internal sealed record CanvasBatch(Canvas Canvas, Camera? Camera, IReadOnlyList<UiElement> Elements);

/// <summary>
/// Collects the world's canvases and their graphics: each canvas's graphics in hierarchy order
/// (parents before children), nested canvases that override sorting as batches of their own.
/// </summary>
internal static class UiScene
{
    public static List<CanvasBatch> Collect(World world, int screenWidth, int screenHeight)
    {
        var batches = new List<CanvasBatch>();
        foreach (var o in world.Objects.All())
        {
            if (o.GetComponent<Canvas>() is not { } canvas || !canvas.IsActiveAndEnabled) continue;
            if (!canvas.IsRootCanvas && !canvas.OverrideSorting) continue;
            var root = RootCanvas(canvas);
            var placement = canvas == root ? UiLayout.Root(root, screenWidth, screenHeight) : PlaceFrom(root, canvas, screenWidth, screenHeight);
            var elements = new List<UiElement>();
            Walk(canvas.Transform, placement, elements, isStart: true);
            batches.Add(new CanvasBatch(canvas, root.DrawingCamera, elements));
        }
        return batches;
    }

    private static Canvas RootCanvas(Canvas canvas)
    {
        var root = canvas;
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    private static UiPlacement PlaceFrom(Canvas root, Canvas target, int w, int h)
    {
        var chain = new List<Transform>();
        for (var t = target.Transform; t != root.Transform; t = t.Parent!) chain.Add(t);
        var p = UiLayout.Root(root, w, h);
        for (var i = chain.Count - 1; i >= 0; i--) p = UiLayout.Child(p, chain[i]);
        return p;
    }

    private static void Walk(Transform t, UiPlacement placement, List<UiElement> into, bool isStart)
    {
        var o = t.GameObject;
        if (!o.ActiveInHierarchy) return;
        if (!isStart && o.GetComponent<Canvas>() is { OverrideSorting: true, Enabled: true }) return;
        foreach (var g in o.GetComponents<Graphic>())
            if (g.Enabled) into.Add(new UiElement(g, placement.ScreenRect, placement));
        foreach (var child in t.Children) Walk(child, UiLayout.Child(placement, child), into, isStart: false);
    }
}
