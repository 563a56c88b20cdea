using Vondari.Engine.Core;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>The object the app sends a bridge's messages to, made by the scripts.</summary>
internal static class AppProxy
{
    /// <summary>Makes the object <paramref name="name"/> under <paramref name="parent"/> (at the top of the game's world without one) with <typeparamref name="T"/> on it.</summary>
    public static T Create<T>(GameObject? parent, string name) where T : Component, new()
    {
        var world = parent?.World ?? GameContext.GetInstance().World;
        var proxy = world.CreateObject(name);
        if (parent != null) proxy.Transform.SetParent(parent.Transform, false);
        return proxy.AddComponent<T>();
    }
}
