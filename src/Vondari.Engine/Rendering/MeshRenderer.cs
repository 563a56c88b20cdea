using System.Numerics;
using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>Draws its object's mesh with its first material's shader, colour and main texture.</summary>
public class MeshRenderer : Renderer
{
    internal override void Draw(DrawContext context, List<DrawCommand> into) =>
        DrawMesh(GameObject.GetComponent<MeshFilter>()?.Mesh, context, into);

    private protected void DrawMesh(Mesh? mesh, DrawContext context, List<DrawCommand> into)
    {
        if (mesh is null || mesh.Triangles.Length == 0 || SharedMaterial is not { } material) return;
        var m = Transform.LocalToWorldMatrix;
        var positions = new Vector2[mesh.Vertices.Length];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = context.ToScreen(Vector3.Transform(mesh.Vertices[i], m));
        var scale = material.GetTextureScale(Material.MainTex);
        var offset = material.GetTextureOffset(Material.MainTex);
        var uvs = new Vector2[positions.Length];
        for (var i = 0; i < uvs.Length && i < mesh.Uv.Length; i++) uvs[i] = mesh.Uv[i] * scale + offset;
        into.Add(new MeshCommand(material.MainTexture, positions, uvs, mesh.Triangles, material.Color, material.Shader.Blend, GameObject)
        {
            Colors = mesh.Colors.Length == positions.Length ? mesh.Colors : null,
        });
    }
}

/// <summary>A mesh renderer whose mesh is its own; skinned meshes are drawn in their rest pose.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? SharedMesh { get; set; }

    internal override void Draw(DrawContext context, List<DrawCommand> into) => DrawMesh(SharedMesh, context, into);
}
