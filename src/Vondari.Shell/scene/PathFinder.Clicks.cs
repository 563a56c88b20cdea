using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Shell.Scene;

/// <summary>Clicks on the map and physics line of sight between cells.</summary>
public sealed partial class PathFinder
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A click at a screen point: the ground under it goes to the scripts as "MapClick"; UI objects swallow it.</summary>
    public void MoveToPointByScreenClick(Vector2 screenPoint) => MoveToPointByScreenClick(screenPoint.X, screenPoint.Y);

    public void MoveToPointByScreenClick(float tx, float ty)
    {
        if (!float.IsFinite(tx) || !float.IsFinite(ty)) return;
        if (MainCamera() is not { } camera) return;
        var world = camera.World;
        if (!world.Physics.Raycast(camera.ScreenPointToRay(new Vector2(tx, ty)), out var hit)) return;
        sm.CurrentClickObject = null;
        if (hit.GameObject.Layer == Layers.NameToLayer("UI")) return;
        sm.lua_sceneManager?.CallMethod("MapClick", hit.Point.X, hit.Point.Y);
    }

    /// <summary>A click on the world map clears the current click object, unless a route was handed out just now.</summary>
    public void MoveToPointByWorldMapClick(Vector2 point)
    {
        if (sm.World.Time.Time - cd > sceneClickCD) sm.CurrentClickObject = null;
    }

    /// <summary>
    /// The cells where a physics line from the last anchor is blocked, starting with the first
    /// cell; nothing for an empty list.
    /// </summary>
    public List<PathNode>? LineOfSight(List<PathNode>? nodes)
    {
        if (nodes is null || nodes.Count == 0 || nodes.Any(n => n is null)) return null;
        var physics = sm.World.Physics;
        var result = new List<PathNode> { nodes[0] };
        var anchor = nodes[0];
        var last = nodes.Count - 1;
        for (var i = 1; i <= last; i++)
        {
            if (!physics.Linecast(anchor.WorldPosition, nodes[i].WorldPosition)) continue;
            result.Add(nodes[i - 1]);
            if (i == last) result.Add(nodes[i]);
            else anchor = nodes[i];
        }
        return result;
    }

    /// <summary>The context's main camera while it lives, else an active camera on an object tagged "MainCamera".</summary>
    private Camera? MainCamera()
    {
        if (sm.Context.mainCamera is { IsDestroyed: false } own) return own;
        if (sm.Context.root is not { } root) return null;
        return root.World.Objects.All()
            .Where(o => o.Tag == MainCameraTag && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Camera>())
            .FirstOrDefault(c => c is { Enabled: true });
    }
}
