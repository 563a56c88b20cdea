/*
 * Turns a world into the ordered draw commands of one frame, without drawing anything itself. One
 * pass over the active objects gathers enabled cameras and renderers; each camera, lowest depth
 * first, then filters and sorts the renderers and lets them append to one shared list. Canvas
 * batches are sorted once beforehand: those tied to a camera follow its renderers, those without
 * one come last.
 */
using Vondari.Engine.Core;
using Vondari.Engine.UI;

namespace Vondari.Engine.Rendering;

/// <summary>
/// Builds what a frame draws, in order: cameras by depth, each clearing, drawing its renderers
/// (sorting order, then farther first, then hierarchy order) and then its canvases; finally the
/// overlay canvases. Canvases draw by sorting order, then hierarchy order.
/// </summary>
public static class DrawList
{
    public static List<DrawCommand> Build(World world) => Build(world, world.Screen.Width, world.Screen.Height);

    public static List<DrawCommand> Build(World world, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var commands = new List<DrawCommand>();
        var cameras = new List<Camera>();
        var renderers = new List<(Renderer Renderer, int Index)>();
        var index = 0;
        foreach (var o in world.Objects.All())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed) continue;
                if (c is Camera { Enabled: true } cam) cameras.Add(cam);
                else if (c is Renderer { Enabled: true } r) renderers.Add((r, index));
            }
            // Counts active objects, not renderers, so two renderers on one object share an index;
            // the stable sort below then keeps them in component order.
            index++;
        }
        var canvases = SortedCanvases(world, screenWidth, screenHeight);
        foreach (var camera in cameras.OrderBy(c => c.Depth))
        {
            // A skybox clear is drawn as the flat background colour too. Depth and Nothing add no
            // command, so what earlier cameras drew stays visible.
            if (camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
                commands.Add(new ClearCommand(camera.BackgroundColor, camera.GameObject));
            var context = new DrawContext(camera, screenWidth, screenHeight);
            var camZ = camera.Transform.Position.Z;
            // Distance is measured along Z only, and both clip planes are inclusive. With the
            // camera at z -10, renderers at z 0 and z -5 have distances 10 and 5, so at equal
            // sorting order the one at 0 is drawn first and the nearer one covers it.
            var visible = renderers
                .Where(r => camera.Culls(r.Renderer.GameObject.Layer))
                .Select(r => (r.Renderer, r.Index, Distance: r.Renderer.Transform.Position.Z - camZ))
                .Where(r => r.Distance >= camera.NearClipPlane && r.Distance <= camera.FarClipPlane)
                .OrderBy(r => r.Renderer.SortingOrder).ThenByDescending(r => r.Distance).ThenBy(r => r.Index);
            foreach (var r in visible) r.Renderer.Draw(context, commands);
            foreach (var batch in canvases.Where(b => b.Camera == camera)) AddCanvas(batch, commands);
        }
        foreach (var batch in canvases.Where(b => b.Camera is null)) AddCanvas(batch, commands);
        return commands;
    }

    /// <summary>Canvases in drawing order; the last one drawn is on top.</summary>
    internal static List<CanvasBatch> SortedCanvases(World world, int screenWidth, int screenHeight) =>
        UiScene.Collect(world, screenWidth, screenHeight)
            .Select((b, i) => (b, i))
            .OrderBy(x => x.b.Camera is null ? 1 : 0)
            .ThenBy(x => x.b.Camera?.Depth ?? 0)
            .ThenBy(x => x.b.Canvas.SortingOrder)
            .ThenBy(x => x.i)
            .Select(x => x.b)
            .ToList();

    private static void AddCanvas(CanvasBatch batch, List<DrawCommand> into)
    {
        foreach (var e in batch.Elements) e.Graphic.Populate(e.ScreenRect, e.Placement, into);
    }
}
