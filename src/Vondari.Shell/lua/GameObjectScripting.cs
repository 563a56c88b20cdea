using Vondari.Engine.Core;

namespace Vondari.Shell.Lua;

/// <summary>What scripts do with scene objects beyond the engine's own members: components by type name.</summary>
public static class GameObjectScripting
{
    /// <summary>Adds a component of a type the world knows by name (<c>go:AddComponent("LuaBehaviourBase")</c>).</summary>
    public static Component AddComponent(GameObject gameObject, string typeName) =>
        gameObject.AddComponent(gameObject.World.ComponentTypes.Create(typeName));

    /// <summary>The first live component whose type has this name, or nil.</summary>
    public static Component? GetComponent(GameObject gameObject, string typeName)
    {
        foreach (var c in gameObject.Components)
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        return null;
    }
}
