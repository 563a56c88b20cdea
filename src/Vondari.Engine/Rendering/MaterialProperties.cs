using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vondari.Engine.Rendering;

/// <summary>Which values one named material property holds; a name may hold several kinds at once.</summary>
[Flags]
internal enum PropertySet : byte
{
    None = 0,
    Float = 1,
    Color = 2,
    Vector = 4,
    Texture = 8,
    Offset = 16,
    Scale = 32,
}

/// <summary>Everything a material keeps under one property name.</summary>
internal struct MaterialProperty
{
    public string Name;
    public PropertySet Set;
    public float Float;
    public Color Color;
    public Vector4 Vector;
    public Texture? Texture;
    public Vector2 Offset;
    public Vector2 Scale;
}

/// <summary>
/// The first properties of a material, stored inside the material itself: a material made from a
/// record of a dozen properties is one allocation. Names are few, so a linear search beats hashing.
/// </summary>
[InlineArray(Capacity)]
internal struct InlineProperties
{
    public const int Capacity = 12;

    private MaterialProperty first;
}
