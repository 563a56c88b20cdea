using System.Globalization;
using System.Numerics;
using Vondari.Engine.Rendering;

namespace Vondari.Pack.Content;

/// <summary>
/// Reads a Wavefront OBJ text into a mesh: "v x y z [r g b]" positions (with optional vertex
/// colours), "vt u v" texture coordinates and "f" faces of "v", "v/vt" or "v/vt/vn" corners
/// (1-based, or negative from the end), each face split into a fan of triangles. Every distinct
/// position and texture coordinate pair becomes one vertex. Normals, groups and materials are ignored.
/// </summary>
internal static class ObjMesh
{
    public const int MaxLines = 4 << 20;

    /// <exception cref="InvalidDataException">A malformed line, naming its number.</exception>
    public static Mesh Read(string name, string text)
    {
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var vertices = new List<(int P, int T)>();
        var index = new Dictionary<(int, int), int>();
        var triangles = new List<int>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            if (++lineNumber > MaxLines) throw new InvalidDataException($"{name}: more than {MaxLines} lines");
            var line = raw.Split('#', 2)[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"{name} line {lineNumber}";
            switch (parts[0])
            {
                case "v" when parts.Length is 4 or 5:
                    positions.Add(new Vector3(Number(parts[1], where), Number(parts[2], where), Number(parts[3], where)));
                    break;
                case "v" when parts.Length is 7:
                    positions.Add(new Vector3(Number(parts[1], where), Number(parts[2], where), Number(parts[3], where)));
                    colors.Add(new Color(Number(parts[4], where), Number(parts[5], where), Number(parts[6], where)));
                    break;
                case "vt" when parts.Length >= 3:
                    uvs.Add(new Vector2(Number(parts[1], where), Number(parts[2], where)));
                    break;
                case "f" when parts.Length >= 4:
                    var corners = parts.Skip(1).Select(c => Corner(c, positions.Count, uvs.Count, where)).ToArray();
                    var ids = corners.Select(c =>
                    {
                        if (!index.TryGetValue(c, out var id))
                        {
                            id = vertices.Count;
                            vertices.Add(c);
                            index[c] = id;
                        }
                        return id;
                    }).ToArray();
                    for (var i = 1; i + 1 < ids.Length; i++) triangles.AddRange([ids[0], ids[i], ids[i + 1]]);
                    break;
                case "v" or "vt" or "f":
                    throw new InvalidDataException($"{where}: \"{parts[0]}\" with {parts.Length - 1} values");
            }
        }
        if (colors.Count != 0 && colors.Count != positions.Count) throw new InvalidDataException($"{name}: some positions have colours and some do not");
        if (vertices.Count > MeshFormat.MaxVertices) throw new InvalidDataException($"{name}: more than {MeshFormat.MaxVertices} vertices");
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices.Select(v => positions[v.P]).ToArray();
        mesh.Uv = vertices.Select(v => v.T >= 0 ? uvs[v.T] : Vector2.Zero).ToArray();
        mesh.Colors = colors.Count == 0 ? [] : vertices.Select(v => colors[v.P]).ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    private static (int P, int T) Corner(string corner, int positionCount, int uvCount, string where)
    {
        var fields = corner.Split('/');
        var p = Reference(fields[0], positionCount, where);
        var t = fields.Length > 1 && fields[1].Length > 0 ? Reference(fields[1], uvCount, where) : -1;
        return (p, t);
    }

    /// <summary>A 1-based index, or a negative one counting back from the last item read so far.</summary>
    private static int Reference(string text, int count, string where)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new InvalidDataException($"{where}: \"{text}\" is not an index");
        var at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count) throw new InvalidDataException($"{where}: index {i} is outside the {count} read so far");
        return at;
    }

    private static float Number(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw new InvalidDataException($"{where}: \"{text}\" is not a number");
}
