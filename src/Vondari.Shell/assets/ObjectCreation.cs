using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Scenes;

namespace Vondari.Shell.Assets;

/// <summary>Makes the live object a pooled template stands for; its bridges reassemble it as it wakes.</summary>
internal static class ObjectCreation
{
    /// <summary>A new object tree from a template (or a copy of a live object); null for any other object.</summary>
    /// <exception cref="InvalidDataException">The template names a component type the world does not know.</exception>
    public static GameObject? Instantiate(World world, object main)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterTypes(world);
        return main switch
        {
            ObjectTemplate template => Named(world.Instantiate(template)),
            GameObject { IsDestroyed: false } live => world.Instantiate(live),
            _ => null,
        };
    }

    /// <summary>A template's copy is named as a copy of a live object would be.</summary>
    private static GameObject Named(GameObject clone)
    {
        clone.Name += "(Clone)";
        return clone;
    }

    /// <summary>The asset system's components that templates may name.</summary>
    public static void RegisterTypes(World world)
    {
        if (!world.ComponentTypes.Contains(AssetBridge.TypeName)) world.ComponentTypes.Register<AssetBridge>(AssetBridge.TypeName);
    }
}
