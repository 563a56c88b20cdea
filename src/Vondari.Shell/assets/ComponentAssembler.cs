using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>
/// Puts objects that were packed apart back into a created object's components: each named
/// assembler reads its tokens (object keys and slots) and writes the pooled objects under those
/// keys into one component of the object itself (not its children).
/// </summary>
public abstract class ComponentAssembler
{
    public const string ANIMATION = "Animation";
    public const string ANIMATOR_AVATAR = "AnimatorAvatar";
    public const string ANIMATOR_CONTROLLER = "AnimatorController";
    public const string MESH_FILTER = "MeshFilter";
    public const string PARTICLE_SYSTEM_RENDERER_MESH = "ParticleSystemRendererMesh";
    public const string RENDERER_MATERIAL = "RendererMaterial";
    public const string RENDERER_MATERIAL_TEXTURE = "RendererMaterialTexture";
    public const string SKINNED_MESH_RENDERER_MESH = "SkinnedMeshRendererMesh";
    public const string TEXT_MESH_FONT = "TextMeshFont";

    /// <summary>A sprite renderer's picture: the sprite, or a texture drawn whole.</summary>
    public const string SPRITE_RENDERER_SPRITE = "SpriteRendererSprite";

    public static readonly char[] COMMA_SPLIT = [','];

    internal static readonly Dictionary<string, ComponentAssembler> _assemblerDict = new(StringComparer.Ordinal)
    {
        [ANIMATION] = new AnimationAssembler(),
        [ANIMATOR_AVATAR] = new AnimatorAvatarAssembler(),
        [ANIMATOR_CONTROLLER] = new AnimatorControllerAssembler(),
        [MESH_FILTER] = new MeshFilterAssembler(),
        [PARTICLE_SYSTEM_RENDERER_MESH] = new ParticleSystemRendererMeshAssembler(),
        [RENDERER_MATERIAL] = new RendererMaterialAssembler(),
        [RENDERER_MATERIAL_TEXTURE] = new RendererMaterialTextureAssembler(),
        [SKINNED_MESH_RENDERER_MESH] = new SkinnedMeshRendererMeshAssembler(),
        [TEXT_MESH_FONT] = new TextMeshFontAssembler(),
        [SPRITE_RENDERER_SPRITE] = new SpriteRendererSpriteAssembler(),
    };

    public abstract void Assemble(GameObject go, string[] tokens);

    /// <summary>Runs each entry's assembler in order; an entry naming no assembler is logged and skipped.</summary>
    public static void Parse(GameObject go, AssetEntry[] entries)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (entries is null) return;
        foreach (var entry in entries)
        {
            if (entry?.asset is not { } name || !_assemblerDict.TryGetValue(name, out var assembler))
            {
                AssetLog.Error("no component assembler named " + entry?.asset + " on " + go.Name);
                continue;
            }
            try
            {
                assembler.Assemble(go, entry.tokens ?? []);
            }
            catch (FormatException e)
            {
                AssetLog.Error($"component assembler {name} on {go.Name}: {e.Message}");
            }
        }
    }

    /// <summary>The pooled object under a key (the not-found error is logged for a missing one).</summary>
    protected static object? Lookup(string key) => AssetManager.GetAssemblyObject(key);

    /// <summary>The object under the key when it is exactly of type <typeparamref name="T"/>, else none.</summary>
    protected static T? Exact<T>(string key) where T : class => Lookup(key) is { } o && o.GetType() == typeof(T) ? (T)o : null;

    protected static int Integer(string token) =>
        int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"'{token}' is not a whole number");
}
