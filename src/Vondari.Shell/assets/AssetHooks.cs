using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Shell.Assets;

/// <summary>
/// Connects the asset system to what it feeds: UI images and texts find their sprite, material
/// and font through the pool by object key, and template bridges run the component assembly.
/// The hook objects are made once per process.
/// </summary>
internal static class AssetHooks
{
    private static readonly Func<string, Sprite?> SpriteHook = key => SpriteRendererSpriteAssembler.AsSprite(AssetManager.GetUIAssemblyObject(key));
    private static readonly Func<string, Material?> MaterialHook = key => AssetManager.GetUIAssemblyObject(key) as Material;
    private static readonly Func<string, Font?> FontHook = key => AssetManager.GetUIAssemblyObject(key) as Font;
    private static readonly Action<Engine.Core.GameObject, AssetEntry[]> ParseHook = ComponentAssembler.Parse;

    public static void Install()
    {
        Image.SpriteResolver = SpriteHook;
        Image.MaterialResolver = MaterialHook;
        Text.FontResolver = FontHook;
        AssetBridge.Parse = ParseHook;
    }
}
