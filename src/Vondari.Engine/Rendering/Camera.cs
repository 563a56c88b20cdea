using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Physics;

namespace Vondari.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// An orthographic camera looking along +Z from its object's position. Cameras draw in depth
/// order, each the layers of its culling mask. Screen points are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public float Depth { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public int CullingMask { get; set; } = -1;

    public bool Culls(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Screen pixels per world unit for a screen of that height.</summary>
    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * OrthographicSize);

    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var c = Transform.Position;
        return new Vector2((world.X - c.X) * ppu + screenWidth / 2f, (world.Y - c.Y) * ppu + screenHeight / 2f);
    }

    /// <summary>The world point under a screen point, at the camera's depth plus <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, int screenWidth, int screenHeight, float z = 0)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var c = Transform.Position;
        return new Vector3((screen.X - screenWidth / 2f) / ppu + c.X, (screen.Y - screenHeight / 2f) / ppu + c.Y, c.Z + z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.Screen.Width, World.Screen.Height);

    public Vector3 ScreenToWorldPoint(Vector2 screen, float z = 0) =>
        ScreenToWorldPoint(screen, World.Screen.Width, World.Screen.Height, z);

    /// <summary>A ray from the near plane through the screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(screen, NearClipPlane), Vector3.UnitZ);

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        Orthographic = p.GetBool("orthographic", Orthographic);
        OrthographicSize = p.GetFloat("orthographicSize", OrthographicSize);
        Depth = p.GetFloat("depth", Depth);
        NearClipPlane = p.GetFloat("near", NearClipPlane);
        FarClipPlane = p.GetFloat("far", FarClipPlane);
        CullingMask = p.GetInt("cullingMask", CullingMask);
        if (p.GetString("clearFlags") is { } flags) ClearFlags = Enum.Parse<CameraClearFlags>(flags, ignoreCase: true);
        BackgroundColor = PropertyValues.Color(p, "background", BackgroundColor);
    }
}
