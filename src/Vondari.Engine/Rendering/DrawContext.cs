using System.Numerics;

namespace Vondari.Engine.Rendering;

/// <summary>What a renderer needs to turn world points into screen pixels for one camera.</summary>
internal sealed class DrawContext(Camera camera, int screenWidth, int screenHeight)
{
    public Camera Camera { get; } = camera;

    public int ScreenWidth { get; } = screenWidth;

    public int ScreenHeight { get; } = screenHeight;

    public float PixelsPerUnit { get; } = camera.PixelsPerUnit(screenHeight);

    public Vector2 ToScreen(Vector3 world) => Camera.WorldToScreenPoint(world, ScreenWidth, ScreenHeight);
}
