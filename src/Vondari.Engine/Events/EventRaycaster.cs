using System.Numerics;
using Vondari.Engine.Physics;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.Events;

/// <summary>
/// Finds the topmost pointer target under a screen point: first the UI (the canvas drawn last,
/// then the graphic drawn last, among graphics with raycastTarget), then the scene through each
/// camera from the highest depth down (the nearest collider of the camera's culling mask).
/// </summary>
public static class EventRaycaster
{
    public static RaycastResult Raycast(World world, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        int w = world.Screen.Width, h = world.Screen.Height;
        var canvases = DrawList.SortedCanvases(world, w, h);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var elements = canvases[i].Elements;
            for (var j = elements.Count - 1; j >= 0; j--)
            {
                var e = elements[j];
                if (e.Graphic.RaycastTarget && e.ScreenRect.Contains(screen))
                    return new RaycastResult(e.Graphic.GameObject, new Vector3(screen, 0), IsUi: true);
            }
        }
        var cameras = world.Objects.All()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<Camera>())
            .Where(c => c.Enabled)
            .OrderByDescending(c => c.Depth);
        foreach (var camera in cameras)
        {
            var ray = camera.ScreenPointToRay(screen);
            var range = camera.FarClipPlane - camera.NearClipPlane;
            if (world.Physics.Raycast(ray, out var hit, range, camera.CullingMask & PhysicsWorld.DefaultRaycastLayers))
                return new RaycastResult(hit.GameObject, hit.Point, IsUi: false);
        }
        return default;
    }
}
