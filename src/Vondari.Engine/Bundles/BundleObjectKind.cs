namespace Vondari.Engine.Bundles;

/// <summary>What a named object of a bundle holds. The numbers are stored in bundle files: never renumber.</summary>
public enum BundleObjectKind : byte
{
    Texture = 1,
    Sprite = 2,
    TextAsset = 3,
    Template = 4,
    MaterialRecord = 5,
    Material = 6,
    Shader = 7,
    Mesh = 8,
    AnimationClip = 9,
    AnimatorController = 10,
    Avatar = 11,
    Font = 12,
    Data = 13,
}
