using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Scene;

/// <summary>
/// Makes a unit's model see-through or solid: every "Mesh_" mesh renderer below the model's root
/// (inactive ones too), then every skinned one, gets the unit-alpha shader with the colour's alpha
/// set, or the plain texture shader back at full opacity. Each renderer's own material changes.
/// </summary>
internal static class UnitRecolouring
{
    public const string RendererPrefix = "Mesh_";

    public static void Apply(Transform root, float alpha)
    {
        var renderers = new List<MeshRenderer>();
        Collect(root, renderers);
        foreach (var r in renderers)
            if (r is not SkinnedMeshRenderer) Recolour(r, alpha);
        foreach (var r in renderers)
            if (r is SkinnedMeshRenderer) Recolour(r, alpha);
    }

    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        foreach (var c in t.GameObject.Components)
            if (c is MeshRenderer r && !c.IsDestroyed) into.Add(r);
        foreach (var child in t.Children) Collect(child, into);
    }

    private static void Recolour(MeshRenderer renderer, float alpha)
    {
        if (!renderer.GameObject.Name.StartsWith(RendererPrefix, StringComparison.Ordinal)) return;
        if (renderer.Material is not { } material) return;
        var shaders = CSShaderManager.GetInstance();
        if (alpha != 1f)
        {
            if (shaders.GetShader(CSShaderManager.SceneUnitAlpaha) is { } see) material.Shader = see;
            material.Color = material.Color.WithAlpha(alpha);
        }
        else if (shaders.GetShader(CSShaderManager.UnlitTexture) is { } plain)
        {
            material.Shader = plain;
        }
    }
}
