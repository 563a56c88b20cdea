/*
 * Builds UI trees in code on the UI layer: Canvas makes the root, Rect hangs a placed child under
 * a given object, and With adds a component to that child and returns it, so calls can be chained.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.UI;

/// <summary>Small helpers that build UI trees for tests; the world's screen is 1920 × 1080.</summary>
internal static class UiBuilder
{
    /// <summary>An overlay canvas scaled from 1280 × 720, so one canvas unit is 1.5 pixels.</summary>
    public static Canvas Canvas(World world, int sortingOrder = 0, string name = "Canvas")
    {
        var o = world.CreateObject(name);
        o.Layer = Layers.UI;
        o.AddComponent<CanvasScaler>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Both anchors share one point, so size is the size outright and position runs from that point
    /// to the pivot, in canvas units. A test that wants stretching moves the anchors afterwards.
    /// </summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 position, Vector2 size,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = parent.World.CreateObject(name);
        o.Layer = Layers.UI;
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();
}
