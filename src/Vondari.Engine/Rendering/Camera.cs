using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>A camera; cameras draw in depth order, each the layers of its culling mask.</summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public float Depth { get; set; }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public int CullingMask { get; set; } = -1;

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        Orthographic = p.GetBool("orthographic", Orthographic);
        OrthographicSize = p.GetFloat("orthographicSize", OrthographicSize);
        Depth = p.GetFloat("depth", Depth);
        NearClipPlane = p.GetFloat("near", NearClipPlane);
        FarClipPlane = p.GetFloat("far", FarClipPlane);
        CullingMask = p.GetInt("cullingMask", CullingMask);
        if (p.GetFloats("background") is [var r, var g, var b, ..] f)
            BackgroundColor = new Color(r, g, b, f.Length > 3 ? f[3] : 1f);
    }
}
