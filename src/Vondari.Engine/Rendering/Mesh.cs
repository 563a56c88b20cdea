using System.Numerics;

namespace Vondari.Engine.Rendering;

/// <summary>A triangle mesh: vertices, one texture coordinate and colour per vertex, and index triples.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public string Name { get; set; } = "";

    public Vector3[] Vertices
    {
        get => vertices;
        set => vertices = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector2[] Uv
    {
        get => uv;
        set => uv = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>One colour per vertex, multiplied with the material's; empty means white.</summary>
    public Color[] Colors
    {
        get => colors;
        set => colors = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Vertex indices, three per triangle; each must name an existing vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"index {i} is outside the {vertices.Length} vertices");
            triangles = value;
        }
    }

    /// <summary>A quad of the given size centred on the origin, texture mapped whole.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float w = width / 2, h = height / 2;
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    public override string ToString() => $"Mesh {Name}";
}
