/*
 * Reads scene JSON into immutable descriptions, without creating any live object. SceneFile.Parse
 * checks the header and then reads the tree recursively: ReadObjects calls Object for each entry,
 * and Object calls ReadObjects for its children. ObjectTemplate enters at Object directly, and
 * SceneLoader later builds from the result.
 */
using System.Numerics;
using System.Text.Json;

namespace Vondari.Engine.Scenes;

/// <summary>One object of a scene file, with its components and children.</summary>
public sealed record ObjectDescription(
    string Name,
    string Tag,
    int Layer,
    bool Active,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    IReadOnlyList<ComponentDescription> Components,
    IReadOnlyList<ObjectDescription> Children);

/// <summary>
/// Type is not checked while parsing; an unknown one fails only when ComponentTypes.Create is asked
/// for it.
/// </summary>
public sealed record ComponentDescription(string Type, IReadOnlyDictionary<string, JsonElement> Properties);

/// <summary>A parsed scene file (format in docs/scene-file.md).</summary>
public sealed record SceneFile(string Name, IReadOnlyList<ObjectDescription> Objects)
{
    public const string Format = "vondari-scene";
    public const int Version = 1;
    public const string Extension = ".scene.json";

    /// <summary>
    /// Malformed JSON leaves here as JsonException, while a wrong header or a missing name gives
    /// InvalidDataException.
    /// </summary>
    public static SceneFile Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != Format)
            throw new InvalidDataException("not a scene file");
        if (!root.TryGetProperty("version", out var v) || v.GetInt32() != Version)
            throw new InvalidDataException("unsupported scene file version");
        var name = Str(root, "name") ?? throw new InvalidDataException("scene has no name");
        return new SceneFile(name, ReadObjects(root));
    }

    private static List<ObjectDescription> ReadObjects(JsonElement parent)
    {
        var list = new List<ObjectDescription>();
        // The scene root lists its entries under "objects" and an object lists them under
        // "children"; this picks whichever is there. With neither, the list is empty.
        if (!parent.TryGetProperty(parent.TryGetProperty("objects", out _) ? "objects" : "children", out var items))
            return list;
        foreach (var o in items.EnumerateArray())
            list.Add(Object(o));
        return list;
    }

    internal static ObjectDescription Object(JsonElement o)
    {
        var name = Str(o, "name") ?? throw new InvalidDataException("object has no name");
        // A JSON number is taken as the layer index itself, another value is looked up as a layer
        // name, and a missing one gives the default layer.
        var layer = o.TryGetProperty("layer", out var l)
            ? l.ValueKind == JsonValueKind.Number ? l.GetInt32() : Core.Layers.NameToLayer(l.GetString()!)
            : Core.Layers.Default;
        // Catches a negative index written in the file as well as a negative result of the name
        // lookup.
        if (layer < 0) throw new InvalidDataException($"object {name} has an unknown layer");
        var components = new List<ComponentDescription>();
        if (o.TryGetProperty("components", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
            {
                var type = Str(c, "type") ?? throw new InvalidDataException($"a component of {name} has no type");
                var props = new Dictionary<string, JsonElement>();
                // Clone detaches each value from the JsonDocument, which the parser disposes
                // before the properties are used; an uncloned element would then throw
                // ObjectDisposedException. A repeated property name keeps its last value.
                if (c.TryGetProperty("properties", out var p))
                    foreach (var prop in p.EnumerateObject()) props[prop.Name] = prop.Value.Clone();
                components.Add(new ComponentDescription(type, props));
            }
        }
        return new ObjectDescription(
            name,
            Str(o, "tag") ?? Core.GameObject.Untagged,
            layer,
            !o.TryGetProperty("active", out var a) || a.GetBoolean(),
            Vec(o, "position", Vector3.Zero),
            Quat(o),
            Vec(o, "scale", Vector3.One),
            components,
            o.TryGetProperty("children", out _) ? ReadObjects(o) : []);
    }

    /// <summary>
    /// A value of another kind counts as absent, so a numeric name is reported as missing and a
    /// numeric tag falls back to Untagged.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Vector3 Vec(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new InvalidDataException($"{name} needs three numbers");
    }

    private static Quaternion Quat(JsonElement e)
    {
        // The file holds degrees about x, y and z, and the factory wants radians as yaw, pitch,
        // roll, hence Y first. For example, [0, 90, 0] becomes a yaw of about 1.571.
        var euler = Vec(e, "rotation", Vector3.Zero) * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z);
    }
}
