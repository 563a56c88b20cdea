using Vondari.Engine.Animations;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;

namespace Vondari.Shell.Assets;

/// <summary>
/// The run-time type name of a pooled object, as object keys spell it: a bundle object reports the
/// engine type its kind stands for ("Texture2D", "Sprite", …); any other object its class name.
/// </summary>
public static class AssetObjectTypes
{
    public static string TypeName(object obj) => obj switch
    {
        BundleObject b => KindName(b.Kind),
        _ => KindOf(obj) is { } kind ? KindName(kind) : obj.GetType().Name,
    };

    /// <summary>The bundle kind a pooled object is, decoded or not; null for anything else.</summary>
    public static BundleObjectKind? KindOf(object? obj) => obj switch
    {
        BundleObject b => b.Kind,
        Texture => BundleObjectKind.Texture,
        Sprite => BundleObjectKind.Sprite,
        ObjectTemplate => BundleObjectKind.Template,
        Font => BundleObjectKind.Font,
        TextAsset => BundleObjectKind.TextAsset,
        Material => BundleObjectKind.Material,
        Shader => BundleObjectKind.Shader,
        Mesh => BundleObjectKind.Mesh,
        MaterialScriptableObject => BundleObjectKind.MaterialRecord,
        AnimationClip => BundleObjectKind.AnimationClip,
        RuntimeAnimatorController => BundleObjectKind.AnimatorController,
        Avatar => BundleObjectKind.Avatar,
        _ => null,
    };

    public static string KindName(BundleObjectKind kind) => kind switch
    {
        BundleObjectKind.Texture => "Texture2D",
        BundleObjectKind.Sprite => "Sprite",
        BundleObjectKind.TextAsset => "TextAsset",
        BundleObjectKind.Template => "GameObject",
        BundleObjectKind.MaterialRecord => "MaterialScriptableObject",
        BundleObjectKind.Material => "Material",
        BundleObjectKind.Shader => "Shader",
        BundleObjectKind.Mesh => "Mesh",
        BundleObjectKind.AnimationClip => "AnimationClip",
        BundleObjectKind.AnimatorController => "AnimatorController",
        BundleObjectKind.Avatar => "Avatar",
        BundleObjectKind.Font => "Font",
        _ => "ScriptableObject",
    };

    /// <summary>The object's name: a bundle object's or a scene object's own, else its text.</summary>
    public static string NameOf(object obj) => obj switch
    {
        BundleObject b => b.Name,
        GameObject g => g.Name,
        Texture t => t.Name,
        Sprite s => s.Name,
        ObjectTemplate t => t.Name,
        Font f => f.Name,
        TextAsset t => t.Name,
        Material m => m.Name,
        Shader s => s.Name,
        Mesh m => m.Name,
        MaterialScriptableObject r => r.name,
        AnimationClip c => c.Name,
        RuntimeAnimatorController c => c.Name,
        Avatar a => a.Name,
        _ => obj.ToString() ?? "",
    };

    /// <summary>False for a scene object or component that has been destroyed.</summary>
    public static bool IsAlive(object? obj) => obj switch
    {
        null => false,
        GameObject g => !g.IsDestroyed,
        Component c => !c.IsDestroyed,
        _ => true,
    };

    public static bool Is(object? obj, BundleObjectKind kind) => KindOf(obj) == kind;
}
