/*
 * Makes small widget trees out of engine objects for the desktop views. Canvas gives a root, Box
 * adds a placed rectangle under a parent, and Label, Field and Button are each a Box with further
 * components. Positions run from the parent's centre with y upwards, so nested boxes move with
 * their parent. Nothing is kept here between calls; the caller holds what is returned.
 */
using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Shell.Platform;

/// <summary>
/// Builds the desktop stand-ins' views from the engine's UI: a canvas over the game, panels,
/// labels, text fields and buttons, placed in screen pixels.
/// </summary>
internal static class ViewBuilder
{
    /// <summary>Above the game's own canvases, below the screen dimmer.</summary>
    public const int SortingOrder = int.MaxValue - 10;

    public static readonly Color PanelColor = new(0.12f, 0.13f, 0.16f, 0.96f);
    public static readonly Color FieldColor = new(1f, 1f, 1f, 0.95f);
    public static readonly Color ButtonColor = new(0.85f, 0.62f, 0.2f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.1f);

    public static GameObject Canvas(World world, string name)
    {
        var root = world.CreateObject(name);
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        // Keeps the root through scene changes, so a view open during one is not destroyed with
        // the old scene.
        world.DontDestroyOnLoad(root);
        return root;
    }

    /// <summary>A child placed by its centre relative to the parent's centre.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 centre, Vector2 size, Color? color = null)
    {
        var o = parent.World.CreateObject(name);
        o.Layer = Layers.UI;
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        // Without a colour there is no Image, and the box is only a place for other components, as
        // Label uses it.
        if (color is { } c) o.AddComponent<Image>().Color = c;
        return o;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 centre, Vector2 size, int fontSize = 22, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Box(parent, name, centre, size);
        var label = o.AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        // Clicks must pass through the label to the button or field behind it.
        label.RaycastTarget = false;
        // Texts such as a product name or a service's error are shown as written, with any markup
        // left visible.
        label.SupportRichText = false;
        return label;
    }

    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 centre, Vector2 size, int fontSize = 22,
        InputContentType type = InputContentType.Standard, Color? background = null)
    {
        var o = Box(parent, name, centre, size, background ?? FieldColor);
        // Inset by 8 pixels left and right and 2 above and below: a 400 by 48 field gets a 384 by
        // 44 text.
        var text = Label(o, name + "Text", "", Vector2.Zero, size - new Vector2(16, 4), fontSize, TextColor, TextAnchor.MiddleLeft);
        var field = o.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        return field;
    }

    public static Button Button(GameObject parent, string name, string text, Vector2 centre, Vector2 size, Action onClick)
    {
        var o = Box(parent, name, centre, size, ButtonColor);
        // The label must stay the first child: PaymentView finds it with GetChild(0).
        Label(o, name + "Text", text, Vector2.Zero, size, 22, TextColor);
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }
}
