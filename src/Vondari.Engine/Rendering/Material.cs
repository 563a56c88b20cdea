/*
 * Stores a shader and its named property values in one list of slots, the first twelve inside the
 * material and the rest in an array made on demand. Setters go through Marked, which finds or adds
 * the slot and flags the kind being written; getters go through Find, which accepts a slot only if
 * that kind is flagged, and otherwise return a default. One name can therefore hold a texture,
 * offset and scale side by side.
 */
using System.Numerics;

namespace Vondari.Engine.Rendering;

/// <summary>A shader with its property values: floats, colours, vectors and textures with offset and scale.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTex = "_MainTex";

    private InlineProperties inline;
    private MaterialProperty[]? more;
    /// <summary>
    /// Slots in use across both stores; indices below it are filled without gaps, and nothing
    /// removes one.
    /// </summary>
    private int count;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        inline = source.inline;
        // Assigning the inline struct copies its slots, but the overflow is an array and needs its
        // own copy, or a write to one material would show in the other. Textures themselves stay
        // shared.
        more = source.more?.ToArray();
        count = source.count;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    /// <summary>How many property names hold a value.</summary>
    public int PropertyCount => count;

    public void SetFloat(string name, float value) => Marked(name, PropertySet.Float).Float = value;

    public float GetFloat(string name) => Find(name, PropertySet.Float) is var i and >= 0 ? At(i).Float : 0f;

    public void SetColor(string name, Color value) => Marked(name, PropertySet.Color).Color = value;

    /// <summary>The colour of that name; white when never set.</summary>
    public Color GetColor(string name) => Find(name, PropertySet.Color) is var i and >= 0 ? At(i).Color : Color.White;

    public void SetVector(string name, Vector4 value) => Marked(name, PropertySet.Vector).Vector = value;

    public Vector4 GetVector(string name) => Find(name, PropertySet.Vector) is var i and >= 0 ? At(i).Vector : default;

    /// <summary>
    /// Setting null still flags the texture kind, so HasProperty is true afterwards although
    /// GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, Texture? value) => Marked(name, PropertySet.Texture).Texture = value;

    public Texture? GetTexture(string name) => Find(name, PropertySet.Texture) is var i and >= 0 ? At(i).Texture : null;

    /// <summary>
    /// Offset and scale do not count: a name given only a texture scale reports false here, yet is
    /// included in PropertyCount.
    /// </summary>
    public bool HasProperty(string name) =>
        Find(name, PropertySet.Float | PropertySet.Color | PropertySet.Vector | PropertySet.Texture) >= 0;

    public void SetTextureOffset(string name, Vector2 value) => Marked(name, PropertySet.Offset).Offset = value;

    public Vector2 GetTextureOffset(string name) => Find(name, PropertySet.Offset) is var i and >= 0 ? At(i).Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 value) => Marked(name, PropertySet.Scale).Scale = value;

    public Vector2 GetTextureScale(string name) => Find(name, PropertySet.Scale) is var i and >= 0 ? At(i).Scale : Vector2.One;

    public override string ToString() => $"Material {Name} ({Shader.Name})";

    /// <summary>
    /// Returns a reference so that callers write into the stored slot rather than a copy. Index 11
    /// is the last inline slot and index 12 is more[0].
    /// </summary>
    private ref MaterialProperty At(int index) =>
        ref index < InlineProperties.Capacity ? ref inline[index] : ref more![index - InlineProperties.Capacity];

    /// <summary>The index of the name when it holds any of <paramref name="kinds"/>; -1 otherwise.</summary>
    private int Find(string name, PropertySet kinds)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref At(i);
            if ((p.Set & kinds) != 0 && string.Equals(p.Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The slot of a name, added empty when the material has none yet.</summary>
    /// <summary>The slot of that name, marked as holding <paramref name="kind"/>; the caller writes the value.</summary>
    private ref MaterialProperty Marked(string name, PropertySet kind)
    {
        ref var p = ref Slot(name);
        p.Set |= kind;
        return ref p;
    }

    private ref MaterialProperty Slot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < count; i++)
            if (string.Equals(At(i).Name, name, StringComparison.Ordinal)) return ref At(i);
        // Overflow slots already used, negative while inline room remains. At count 12 it is 0 and
        // the array of 8 is created; at count 20 it is 8, equal to the length, and the array
        // doubles to 16. This must happen before At is called for the new index. Growing replaces
        // the array, so a slot reference must not be kept across a later add.
        var extra = count - InlineProperties.Capacity;
        if (extra >= 0)
        {
            more ??= new MaterialProperty[8];
            if (extra == more.Length) Array.Resize(ref more, more.Length * 2);
        }
        ref var slot = ref At(count++);
        slot.Name = name;
        return ref slot;
    }
}
