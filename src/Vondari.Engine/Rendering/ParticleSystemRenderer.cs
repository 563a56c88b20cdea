/*
 * Turns the live particles of the ParticleSystem on the same object into draw commands for one
 * camera. Draw looks up the system and the look shared by the whole batch once, then adds one quad
 * per particle, or passes each to DrawMesh in mesh mode. Ageing and movement happen in the system,
 * so drawing only reads its particles.
 */
using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

public enum ParticleSystemRenderMode
{
    /// <summary>Each particle a square facing the camera, textured with the material's main texture.</summary>
    Billboard,

    /// <summary>Each particle the renderer's <see cref="ParticleSystemRenderer.Mesh"/>, scaled by its size.</summary>
    Mesh,
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object, with its first material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>The mesh drawn per particle in <see cref="ParticleSystemRenderMode.Mesh"/> mode.</summary>
    public Mesh? Mesh { get; set; }

    internal override void Draw(DrawContext context, List<DrawCommand> into)
    {
        if (GameObject.GetComponent<ParticleSystem>() is not { ParticleCount: > 0 } system) return;
        var material = SharedMaterial;
        var tint = material?.Color ?? Color.White;
        var blend = BlendOf(material, BlendMode.Alpha);
        var texture = material?.MainTexture;
        // Mesh mode without a mesh, or with one that has no triangles, falls through to the
        // billboard loop.
        if (RenderMode == ParticleSystemRenderMode.Mesh && Mesh is { Triangles.Length: > 0 } mesh)
        {
            foreach (ref readonly var p in system.Particles) DrawMesh(mesh, p, context, texture, tint, blend, into);
            return;
        }
        foreach (ref readonly var p in system.Particles)
        {
            var c = context.ToScreen(p.Position);
            // Half the side in pixels: size 0.1 at 100 pixels per unit gives 5, a 10-pixel square.
            // Offsets are added after projection, so the square ignores the object's rotation.
            var h = p.Size * context.PixelsPerUnit / 2;
            into.Add(new QuadCommand(texture, c + new Vector2(-h, -h), c + new Vector2(h, -h), c + new Vector2(h, h), c + new Vector2(-h, h),
                new Rect(0, 0, 1, 1), p.Color * tint, blend, GameObject));
        }
    }

    private void DrawMesh(Mesh mesh, in Particle p, DrawContext context, Texture? texture, Color tint, BlendMode blend, List<DrawCommand> into)
    {
        var positions = new Vector2[mesh.Vertices.Length];
        // Vertices are scaled and moved in world space before projection; the emitter's own
        // rotation and scale play no part.
        for (var i = 0; i < positions.Length; i++) positions[i] = context.ToScreen(p.Position + mesh.Vertices[i] * p.Size);
        // Vertex colours go along only when there is exactly one per vertex.
        into.Add(new MeshCommand(texture, positions, mesh.Uv, mesh.Triangles, p.Color * tint, blend, GameObject)
        {
            Colors = mesh.Colors.Length == positions.Length ? mesh.Colors : null,
        });
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        base.ApplyProperties(p);
        RenderMode = PropertyValues.Enum(p, "renderMode", RenderMode);
    }
}
