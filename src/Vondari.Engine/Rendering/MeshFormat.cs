/*
 * Converts meshes to and from a JSON payload of flat number lists. Read checks list lengths and
 * indices against the vertex count before it builds a mesh, reporting problems as
 * InvalidDataException with the payload's name. Write emits the lists in the same layout but not
 * the mesh's name, which Read takes from its caller.
 */
using System.Numerics;
using System.Text.Json;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Rendering;

/// <summary>
/// A mesh as a bundle stores it (docs/asset-payloads.md): JSON with flat lists of vertex positions
/// (x, y, z), texture coordinates (u, v), colours (r, g, b, a) and triangle indices.
/// </summary>
public static class MeshFormat
{
    public const string Format = "vondari-mesh";
    public const int Version = 1;
    public const int MaxVertices = 1 << 20;
    /// <summary>
    /// Three indices for each of 1,048,576 triangles, the same number as the vertex limit.
    /// </summary>
    public const int MaxIndices = 3 << 20;

    /// <exception cref="InvalidDataException">Not a mesh, a list of the wrong length, or an index outside the vertices.</exception>
    public static Mesh Read(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, Format, Version);
        var root = doc.RootElement;
        var positions = PayloadJson.Numbers(root, "vertices", name, 3, MaxVertices);
        var count = positions.Length / 3;
        var uv = PayloadJson.Numbers(root, "uv", name, 2, MaxVertices);
        var colors = PayloadJson.Numbers(root, "colors", name, 4, MaxVertices);
        // An empty list is accepted as absent; otherwise there must be one pair per vertex, so 4
        // vertices need 8 numbers.
        if (uv.Length != 0 && uv.Length / 2 != count) throw new InvalidDataException($"{name}: {uv.Length / 2} texture coordinates for {count} vertices");
        if (colors.Length != 0 && colors.Length / 4 != count) throw new InvalidDataException($"{name}: {colors.Length / 4} colours for {count} vertices");
        var indices = new List<int>();
        foreach (var item in PayloadJson.Array(root, "triangles", name, MaxIndices))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false for a fraction such as 1.5 or a value beyond int range.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var i) || i < 0 || i >= count)
                throw new InvalidDataException($"{name}: triangle index {item.GetRawText()} is not one of the {count} vertices");
            indices.Add(i);
        }
        if (indices.Count % 3 != 0) throw new InvalidDataException($"{name}: {indices.Count} triangle indices are not whole triangles");

        var mesh = new Mesh { Name = name };
        // Vertices must be set before Triangles, whose setter checks each index against the
        // current vertices and would reject them all on an empty mesh.
        mesh.Vertices = Enumerable.Range(0, count).Select(i => new Vector3(positions[3 * i], positions[3 * i + 1], positions[3 * i + 2])).ToArray();
        // Without texture coordinates each vertex gets (0, 0), keeping one entry per vertex;
        // writing such a mesh back then emits those zeros.
        mesh.Uv = uv.Length == 0 ? new Vector2[count] : Enumerable.Range(0, count).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])).ToArray();
        // No colours gives an empty array, which the mesh treats as white.
        mesh.Colors = Enumerable.Range(0, colors.Length / 4).Select(i => new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3])).ToArray();
        mesh.Triangles = indices.ToArray();
        return mesh;
    }

    /// <summary>The mesh as its payload; <see cref="Read"/> gives back the same values.</summary>
    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var stream = new MemoryStream();
        // The inner block disposes the writer, flushing its buffered output, before the stream is
        // copied; otherwise the payload could be cut short.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("version", Version);
            Floats(json, "vertices", mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }));
            if (mesh.Uv.Length > 0) Floats(json, "uv", mesh.Uv.SelectMany(v => new[] { v.X, v.Y }));
            if (mesh.Colors.Length > 0) Floats(json, "colors", mesh.Colors.SelectMany(c => new[] { c.R, c.G, c.B, c.A }));
            json.WriteStartArray("triangles");
            foreach (var i in mesh.Triangles) json.WriteNumberValue(i);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Writes one named array inside the object that is open. NaN and infinity make the writer
    /// throw, as JSON numbers cannot express them.
    /// </summary>
    private static void Floats(Utf8JsonWriter json, string name, IEnumerable<float> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
