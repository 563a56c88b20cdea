using System.Globalization;
using System.Numerics;

namespace Vondari.Engine.Rendering;

/// <summary>
/// One material property written as a list of text tokens, as material records and bundled
/// materials store them: kind, property name, then its values.
/// <code>
/// ["Range" | "float", name, value]
/// ["color", name, r, g, b, a]
/// ["TexEnv", name, texture key, offset x, offset y, scale x, scale y]
/// ["Vector", name, x, y, z, w]
/// </code>
/// Any other kind (or none) is ignored.
/// </summary>
public static class MaterialTokens
{
    public const string FLOAT = "float";
    public const string RANGE = "Range";
    public const string COLOR = "color";
    public const string TEX_ENV = "TexEnv";
    public const string VECTOR = "Vector";

    /// <summary>Numbers in tokens are written with the invariant culture ("0.5", never "0,5").</summary>
    public static float ParseNumber(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Applies one entry. Returns null when it was applied or is of a kind that is ignored, else
    /// what is wrong with it (too few tokens, a malformed number); the material is then unchanged.
    /// </summary>
    public static string? Apply(Material material, string?[]? tokens, Func<string, Texture?> texture, Func<string, float> number)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (tokens is not { Length: > 0 } || tokens[0] is not { } kind) return null;
        var needed = kind switch
        {
            FLOAT or RANGE => 3,
            COLOR or VECTOR => 6,
            TEX_ENV => 7,
            _ => 0,
        };
        if (needed == 0) return null;
        if (tokens.Length < needed) return $"a {kind} entry needs {needed} tokens, it has {tokens.Length}";
        for (var i = 1; i < needed; i++)
            if (tokens[i] is null) return $"token {i} of a {kind} entry is missing";
        try
        {
            var name = tokens[1]!;
            switch (kind)
            {
                case FLOAT or RANGE:
                    material.SetFloat(name, number(tokens[2]!));
                    break;
                case COLOR:
                    var c = new Color(number(tokens[2]!), number(tokens[3]!), number(tokens[4]!), number(tokens[5]!));
                    material.SetColor(name, c);
                    break;
                case VECTOR:
                    var v = new Vector4(number(tokens[2]!), number(tokens[3]!), number(tokens[4]!), number(tokens[5]!));
                    material.SetVector(name, v);
                    break;
                default:
                    // The numbers first, so a malformed one leaves the texture untouched as well.
                    var offset = new Vector2(number(tokens[3]!), number(tokens[4]!));
                    var scale = new Vector2(number(tokens[5]!), number(tokens[6]!));
                    material.SetTexture(name, texture(tokens[2]!));
                    material.SetTextureOffset(name, offset);
                    material.SetTextureScale(name, scale);
                    break;
            }
            return null;
        }
        catch (FormatException e)
        {
            return $"a {kind} entry has a malformed number: {e.Message}";
        }
    }
}
