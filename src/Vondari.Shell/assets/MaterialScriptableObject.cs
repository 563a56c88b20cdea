using System.Text.Json;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;

namespace Vondari.Shell.Assets;

/// <summary>
/// A material packed apart from its shader and textures: the shader's key and its name in the
/// shader bundle, and the properties as token lists. The pool turns it into a material the first
/// time its key is looked up (<see cref="AssetCreator.CreateMaterial(MaterialScriptableObject)"/>).
/// Stored as JSON (docs/asset-payloads.md).
/// </summary>
public sealed class MaterialScriptableObject
{
    public const string Format = "vondari-material-record";
    public const int Version = 1;
    public const int MaxProperties = 4096;

    public string name = "";
    public string type = AssetCreator.MATERIAL;
    public string shaderKey = "";
    public string shaderFileName = "";
    public List<MaterialPropertyEntry> propertyTokenList = new();

    /// <exception cref="InvalidDataException">Not a material record, or an entry that is not a list of tokens.</exception>
    public static MaterialScriptableObject Read(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, Format, Version);
        var root = doc.RootElement;
        var record = new MaterialScriptableObject
        {
            name = name,
            type = PayloadJson.String(root, AssetCreator.TYPE, name, AssetCreator.MATERIAL),
            shaderKey = PayloadJson.String(root, AssetCreator.SHADER_KEY, name),
            shaderFileName = PayloadJson.String(root, AssetCreator.SHADER_FILE_NAME, name),
        };
        var n = 0;
        foreach (var entry in PayloadJson.Array(root, AssetCreator.PROPERTY_LIST, name, MaxProperties))
            record.propertyTokenList.Add(new MaterialPropertyEntry { tokens = MaterialFormat.Tokens(entry, $"{name}: property {++n}") });
        return record;
    }

    public static MaterialScriptableObject Read(BundleObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return Read(o.Name, o.Bytes);
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("version", Version);
            json.WriteString(AssetCreator.TYPE, type);
            json.WriteString(AssetCreator.SHADER_KEY, shaderKey);
            json.WriteString(AssetCreator.SHADER_FILE_NAME, shaderFileName);
            json.WriteStartArray(AssetCreator.PROPERTY_LIST);
            foreach (var entry in propertyTokenList)
            {
                json.WriteStartArray();
                foreach (var token in entry.tokens) json.WriteStringValue(token);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    public override string ToString() => $"MaterialScriptableObject {name}";
}
