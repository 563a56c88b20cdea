using System.Text.Json;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Rendering;

/// <summary>
/// A material as a bundle may store it whole (docs/asset-payloads.md): a built-in shader's name
/// and property entries in the token form of <see cref="MaterialTokens"/>. Textures cannot be
/// named from inside the engine, so texture entries set only offset and scale; content that needs
/// a texture packs a material record instead, or restores it with a renderer texture entry.
/// </summary>
public static class MaterialFormat
{
    public const string Format = "vondari-material";
    public const int Version = 1;
    public const int MaxProperties = 4096;

    /// <exception cref="InvalidDataException">Not a material, an unknown shader, or a malformed entry.</exception>
    public static Material Read(string name, ReadOnlySpan<byte> bytes)
    {
        using var doc = PayloadJson.Open(name, bytes, Format, Version);
        var root = doc.RootElement;
        var shaderName = PayloadJson.String(root, "shader", name);
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"{name}: no built-in shader is named \"{shaderName}\"");
        var material = new Material(shader) { Name = name };
        var n = 0;
        foreach (var entry in PayloadJson.Array(root, "properties", name, MaxProperties))
        {
            n++;
            if (Tokens(entry, $"{name}: property {n}") is var tokens && MaterialTokens.Apply(material, tokens, _ => null, MaterialTokens.ParseNumber) is { } problem)
                throw new InvalidDataException($"{name}: property {n}: {problem}");
        }
        return material;
    }

    /// <summary>One entry's tokens: a list of texts, numbers written as the invariant culture writes them.</summary>
    public static string[] Tokens(JsonElement entry, string what)
    {
        if (entry.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what} is not a list of tokens");
        return entry.EnumerateArray().Select(t => t.ValueKind switch
        {
            JsonValueKind.String => t.GetString()!,
            JsonValueKind.Number => t.GetRawText(),
            _ => throw new InvalidDataException($"{what} holds a token that is neither a text nor a number"),
        }).ToArray();
    }
}
