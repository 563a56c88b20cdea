using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Shell.Platform;

/// <summary>
/// Dims a desktop window the way a phone lowers its backlight: a dark image over the whole screen
/// on a canvas drawn above every other. It catches no pointers, so the press that wakes the game
/// also reaches what lies under it. The overlay object is made on first use and kept across scenes.
/// </summary>
public sealed class ScreenDimmer
{
    public const string ObjectName = "ScreenDimmer";

    /// <summary>Brightness levels run from 0 (dimmest) to this (full), as on the phone's backlight.</summary>
    public const int FullBrightness = 255;

    /// <summary>How dark the dimmest level gets; a little of the screen still shows, as on a phone.</summary>
    public const float MaxDarkness = 0.9f;

    private readonly World world;
    private GameObject? overlay;

    public ScreenDimmer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    public World World => world;

    /// <summary>Whether the overlay is up.</summary>
    public bool IsDimmed => overlay is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The overlay's opacity for a brightness level; levels outside 0..255 are taken as the nearest end.</summary>
    public static float DarknessFor(int level) =>
        MaxDarkness * (1f - Math.Clamp(level, 0, FullBrightness) / (float)FullBrightness);

    public void Dim(int level)
    {
        var o = Overlay();
        o.GetComponent<Image>()!.Color = new Color(0, 0, 0, DarknessFor(level));
        o.SetActive(true);
    }

    public void Undim()
    {
        if (overlay is { IsDestroyed: false } o) o.SetActive(false);
    }

    private GameObject Overlay()
    {
        // A scene's scripts may have destroyed it; then it is made again.
        if (overlay is { IsDestroyed: false } o) return o;
        o = world.CreateObject(ObjectName);
        o.Layer = Layers.UI;
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = int.MaxValue;
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        world.DontDestroyOnLoad(o);
        return overlay = o;
    }
}
