using Vondari.Engine;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>
/// Turns a pooled template into a live copy for <see cref="AssetManager.GetGameObject"/>. Object
/// creation replaces <see cref="Clone"/> with one that builds the template's whole tree; the
/// stand-in copies a scene object as it is and makes a template into a plain object of its name.
/// </summary>
public static class GameObjectCloner
{
    /// <summary>The copy of <c>template</c> in the world, or null when it is not a template.</summary>
    public static Func<World, object, GameObject?> Clone { get; set; } = PlainClone;

    private static GameObject? PlainClone(World world, object template)
    {
        switch (template)
        {
            case GameObject { IsDestroyed: false } live:
                return world.Instantiate(live);
            case BundleObject { Kind: BundleObjectKind.Template } bundled:
                var plain = world.CreateObject(bundled.Name);
                try
                {
                    return world.Instantiate(plain);
                }
                finally
                {
                    world.DestroyImmediate(plain);
                }
            default:
                return null;
        }
    }
}
