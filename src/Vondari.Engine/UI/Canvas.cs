using Vondari.Engine.Core;
using Vondari.Engine.Rendering;

namespace Vondari.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, after all cameras.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn in the pass of <see cref="Canvas.WorldCamera"/>, after that camera's renderers.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a piece of user interface covering the screen. Canvases draw by sorting order;
/// a canvas nested in another draws with its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public Camera? WorldCamera { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw on its own, by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit when there is no <see cref="CanvasScaler"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => Transform.Parent is not { } p || Hierarchy.InParents<Canvas>(p) is null;

    /// <summary>Screen pixels per canvas unit, from the scaler if there is one.</summary>
    public float GetScaleFactor(int screenWidth, int screenHeight) =>
        GameObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFactorFor(screenWidth, screenHeight) : ScaleFactor;

    /// <summary>The camera that draws this canvas, or null when it draws as an overlay.</summary>
    internal Camera? DrawingCamera =>
        RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false, IsActiveAndEnabled: true } c ? c : null;

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        RenderMode = PropertyValues.Enum(p, "renderMode", RenderMode);
        SortingOrder = p.GetInt("sortingOrder", SortingOrder);
        OverrideSorting = p.GetBool("overrideSorting", OverrideSorting);
        ScaleFactor = p.GetFloat("scaleFactor", ScaleFactor);
        if (p.GetString("camera") is { } name) cameraName = name;
    }

    private string? cameraName;

    protected internal override void Awake()
    {
        // A scene file names the camera's object; it is found once the scene is built.
        if (cameraName is null || WorldCamera != null) return;
        WorldCamera = World.Find(cameraName)?.GetComponent<Camera>();
    }
}
