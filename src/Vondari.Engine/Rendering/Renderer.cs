using Vondari.Engine.Core;

namespace Vondari.Engine.Rendering;

/// <summary>
/// Something a camera draws. Renderers of one camera draw by sorting order, then farther
/// first, then in hierarchy order.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] sharedMaterials = [];
    private bool ownsMaterials;

    public int SortingOrder { get; set; }

    /// <summary>The materials as assigned, possibly shared with other renderers.</summary>
    public Material?[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? throw new ArgumentNullException(nameof(value));
            ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own material instances: copies made on first use, so changes stay here.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => m is null ? null : new Material(m)).ToArray();
                ownsMaterials = true;
            }
            return sharedMaterials.ToArray();
        }
        set
        {
            sharedMaterials = (value ?? throw new ArgumentNullException(nameof(value))).ToArray();
            ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get => Materials.FirstOrDefault();
        set => Materials = sharedMaterials.Length > 1 ? [value, .. sharedMaterials[1..]] : [value];
    }

    /// <summary>This renderer's own instance in one slot (copied on first use, as <see cref="Materials"/> does), without copying the array.</summary>
    internal Material? OwnMaterial(int slot)
    {
        if (!ownsMaterials)
        {
            sharedMaterials = sharedMaterials.Select(m => m is null ? null : new Material(m)).ToArray();
            ownsMaterials = true;
        }
        return slot >= 0 && slot < sharedMaterials.Length ? sharedMaterials[slot] : null;
    }

    /// <summary>Adds what this renderer draws, in screen pixels, for one camera.</summary>
    internal abstract void Draw(DrawContext context, List<DrawCommand> into);

    protected override void OnCloned(Component original)
    {
        sharedMaterials = sharedMaterials.ToArray();
        if (ownsMaterials) sharedMaterials = sharedMaterials.Select(m => m is null ? null : new Material(m)).ToArray();
    }

    protected internal override void ApplyProperties(ComponentProperties p)
    {
        SortingOrder = p.GetInt("sortingOrder", SortingOrder);
        if (p.GetString("shader") is { } name)
            SharedMaterial = new Material(Shader.Find(name) ?? throw new InvalidDataException($"unknown shader '{name}'"));
    }

    private protected static BlendMode BlendOf(Material? m, BlendMode fallback) => m?.Shader.Blend ?? fallback;
}
