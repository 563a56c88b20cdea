using Vondari.Engine.Animations;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Shell.Assets;

/// <summary>
/// Connects the asset system to what it feeds: UI images and texts find their sprite, material
/// and font through the pool by object key, template bridges run the component assembly, clips
/// and controllers find their sprites and clips by key, the pool builds materials from records
/// and asks the engine to free the single objects of the bundles it deletes. The hook objects are
/// made once per process.
/// </summary>
internal static class AssetHooks
{
    private static readonly Func<string, Sprite?> SpriteHook = key => SpriteRendererSpriteAssembler.AsSprite(AssetManager.GetUIAssemblyObject(key));
    private static readonly Func<string, Material?> MaterialHook = key => AssetManager.GetUIAssemblyObject(key) as Material;
    private static readonly Func<string, Font?> FontHook = key => AssetManager.GetUIAssemblyObject(key) as Font;
    private static readonly Action<Engine.Core.GameObject, AssetEntry[]> ParseHook = ComponentAssembler.Parse;
    private static readonly Func<string, AnimationClip?> ClipHook = key => AssetManager.GetAssemblyObject(key) as AnimationClip;
    private static readonly Func<object, object?> MaterialCreatorHook = AssetCreator.CreateMaterial;
    private static readonly Action<object> UnloadHook = obj =>
        (AssetLoader._instance is { IsDestroyed: false } loader ? loader.World : AssetLoader.HostWorld ?? Startup.GameContext.GetInstance().World).UnloadAsset(obj);

    public static void Install()
    {
        Image.SpriteResolver = SpriteHook;
        Image.MaterialResolver = MaterialHook;
        Text.FontResolver = FontHook;
        AssetBridge.Parse = ParseHook;
        AnimationClip.SpriteResolver = SpriteHook;
        AnimatorController.ClipResolver = ClipHook;
        AssetPool.MaterialCreator = MaterialCreatorHook;
        AssetPool.ObjectUnloader = UnloadHook;
    }
}
