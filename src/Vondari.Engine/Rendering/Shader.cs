namespace Vondari.Engine.Rendering;

/// <summary>The shading programs the backends know how to draw.</summary>
public enum ShaderKind
{
    UnlitTexture,
    UnlitTransparent,
    UnitAlpha,
    ParticlesAdditive,
    ParticlesAlphaBlended,
    UIDefault,
}

/// <summary>How a drawing mixes with what is already on the screen.</summary>
public enum BlendMode
{
    Opaque,
    Alpha,
    Additive,
}

/// <summary>A shader: a name and the built-in kind that draws it. Found by name with <see cref="Find"/>.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> BuiltIn = new Shader[]
    {
        new("Vondari/UnlitTextureClient", ShaderKind.UnlitTexture),
        new("Vondari/SceneUnitAlpaha", ShaderKind.UnitAlpha),
        new("Vondari/ParticlesAdditive_UI", ShaderKind.ParticlesAdditive),
        new("Vondari/ParticlesAlphaBlended_UI", ShaderKind.ParticlesAlphaBlended),
        new("Unlit/Texture", ShaderKind.UnlitTexture),
        new("Unlit/Transparent", ShaderKind.UnlitTransparent),
        new("UI/Default", ShaderKind.UIDefault),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public Shader(string name, ShaderKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public BlendMode Blend => Kind switch
    {
        ShaderKind.UnlitTexture => BlendMode.Opaque,
        ShaderKind.ParticlesAdditive => BlendMode.Additive,
        _ => BlendMode.Alpha,
    };

    /// <summary>
    /// A shader object of a bundle: its payload is the name of the built-in shader that draws it
    /// (UTF-8 text), and it keeps the object's own name.
    /// </summary>
    /// <exception cref="InvalidDataException">The payload names no built-in shader.</exception>
    public static Shader FromPayload(string name, ReadOnlySpan<byte> payload)
    {
        var builtIn = payload.Length <= 1024 ? System.Text.Encoding.UTF8.GetString(payload).Trim() : "";
        var drawnBy = Find(builtIn) ?? throw new InvalidDataException($"shader {name}: no built-in shader is named \"{builtIn}\"");
        return new Shader(name, drawnBy.Kind);
    }

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => BuiltIn.GetValueOrDefault(name);

    public static IEnumerable<string> BuiltInNames => BuiltIn.Keys;

    public override string ToString() => $"Shader {Name}";
}
