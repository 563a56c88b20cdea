using System.Globalization;
using Vondari.Engine.Bundles;
using Vondari.Engine.Rendering;

namespace Vondari.Shell.Assets;

/// <summary>
/// Builds materials from material records: the shader from the shader bundle by key, the record's
/// name, then each property entry in order. An entry that cannot be applied (too few tokens, a
/// malformed number) is skipped with an error line; it never fails the look-up that asked.
/// </summary>
public static class AssetCreator
{
    public const string TYPE = "type";
    public const string SHADOW = "_shadow";
    public const string MATERIAL = "Material";
    public const string SHADER_KEY = "shaderKey";
    public const string SHADER_FILE_NAME = "shaderFileName";
    public const string PROPERTY_LIST = "propertyTokenListList";
    public const string FLOAT = MaterialTokens.FLOAT;
    public const string COLOR = MaterialTokens.COLOR;
    public const string TEX_ENV = MaterialTokens.TEX_ENV;
    public const string VECTOR = MaterialTokens.VECTOR;
    public const string RANGE = MaterialTokens.RANGE;

    /// <summary>The built-in shader a material falls back to when its own cannot be found.</summary>
    public const string FallbackShaderName = "Vondari/UnlitTextureClient";

    /// <summary>Reads the numbers of property tokens; invariant culture, so "0.5" means a half on every machine.</summary>
    public static Func<string, float> FP = static s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static readonly Func<string, Texture?> TextureUnderKey = static key => AssetManager.GetAssemblyObject(key) as Texture;

    public static Material CreateMaterial(MaterialScriptableObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var shader = ShaderOf(obj);
        var material = new Material(shader) { Name = obj.name };
        var entries = obj.propertyTokenList;
        for (var i = 0; i < entries.Count; i++)
        {
            if (MaterialTokens.Apply(material, entries[i]?.tokens, TextureUnderKey, FP) is { } problem)
                AssetLog.Error($"material {obj.name}: property {i + 1} skipped: {problem}");
        }
        return material;
    }

    /// <summary>The pool's material creator: a record as filed (read or still in its bundle bytes) becomes its material; anything else is not a record.</summary>
    public static Material? CreateMaterial(object obj)
    {
        switch (obj)
        {
            case MaterialScriptableObject record:
                return CreateMaterial(record);
            case BundleObject { Kind: BundleObjectKind.MaterialRecord } packed:
                try
                {
                    return CreateMaterial(MaterialScriptableObject.Read(packed));
                }
                catch (InvalidDataException e)
                {
                    AssetLog.Error(e.Message);
                    return null;
                }
            default:
                return null;
        }
    }

    private static Shader ShaderOf(MaterialScriptableObject obj)
    {
        if (AssetPool.GetShader(obj.shaderFileName, obj.shaderKey) is Shader found) return found;
        AssetLog.Error($"material {obj.name}: shader {obj.shaderFileName} ({obj.shaderKey}) not found, drawn unlit");
        return Shader.Find(FallbackShaderName)!;
    }
}
