/*
 * Builds the fixed scene that the window modes drive and photograph, and returns its button so
 * that a caller can add its own click listener. Build places the sprite in world units through the
 * camera and the title, button and label through the canvas, with Child creating each UI object
 * under its parent. Callers click at fixed window positions, so moving or resizing the button
 * means changing those positions too.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Color = Vondari.Engine.Rendering.Color;

namespace Vondari.Desktop.Tests;

/// <summary>
/// A small scene for the window test: a red sprite on the left, a title in Chinese with a
/// green colour tag, and an orange button that turns cyan when clicked. On a 1280 × 720
/// window: sprite centre (340, 360), button centre (940, 160), title across the top.
/// </summary>
internal static class SmokeScene
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    /// <summary>
    /// Scaled to 255 this is about (51, 204, 230), far from the button's starting orange of about
    /// (230, 153, 26).
    /// </summary>
    public static readonly Color Clicked = new(0.2f, 0.8f, 0.9f);

    public static Button Build(Engine.World world)
    {
        var cam = world.CreateObject("MainCamera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // The size is half the visible height, so 7.2 units fill 720 pixels.
        camera.OrthographicSize = 3.6f; // 100 pixels per unit at 720 pixels high
        camera.BackgroundColor = Background;

        var sprite = world.CreateObject("Sprite");
        // Three units left of the middle is 640 - 300 = 340 pixels from the left edge.
        sprite.Transform.LocalPosition = new Vector3(-3, 0, 0);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(Texture.Solid("red", 64, 64, new Color(1, 0, 0)));

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = Layers.UI;
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();

        var title = Child(canvasObject, "Title", new Vector2(0, 280), new Vector2(1000, 80)).AddComponent<Text>();
        title.Content = "你好，<color=#00ff00>世界</color>！";
        title.FontSize = 56;
        title.Alignment = TextAnchor.MiddleCenter;

        // Offsets count from the canvas centre with y upwards: 640 + 300 = 940 across and 360 +
        // 200 = 560 down from the top, the point the click modes aim at.
        var buttonObject = Child(canvasObject, "Button", new Vector2(300, -200), new Vector2(240, 80));
        var image = buttonObject.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.6f, 0.1f);
        var button = buttonObject.AddComponent<Button>();
        button.onClick.AddListener(() => image.Color = Clicked);
        var label = Child(buttonObject, "Label", Vector2.Zero, new Vector2(240, 80)).AddComponent<Text>();
        label.Content = "确定";
        label.FontSize = 32;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label is as large as the button and lies over it, so it must not take the pointer
        // hit meant for the button.
        label.RaycastTarget = false;

        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        return button;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = parent.World.CreateObject(name);
        o.Layer = Layers.UI;
        // Parenting without keeping the world position makes the offset below relative to the
        // parent, which is why the label's zero offset centres it on the button.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return o;
    }
}
