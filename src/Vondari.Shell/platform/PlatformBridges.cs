using Vondari.Engine;
using Vondari.Engine.Audio;
using Vondari.Engine.Core;
using Vondari.Engine.Platform;

namespace Vondari.Shell.Platform;

/// <summary>
/// Puts the platform's bridge on the object the native side sends its messages to: the Android
/// bridge on "GameAdr" (the desktop runs as Android), the iOS bridge on "GameIos". It is made
/// once the Lua state runs and kept across scenes.
/// </summary>
public static class PlatformBridges
{
    public const string IosObjectName = "GameIos";

    public static GameObject Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The scripts play their sounds (button clicks, voice) through sources they add by name.
        if (!world.ComponentTypes.Contains(nameof(AudioSource))) world.ComponentTypes.Register<AudioSource>(nameof(AudioSource));
        var ios = world.Platform == RuntimePlatform.IPhonePlayer;
        var name = ios ? IosObjectName : AndroidMessages.GameAdr;
        if (world.Find(name) is { IsDestroyed: false } existing) return existing;
        var bridge = world.CreateObject(name);
        if (ios) bridge.AddComponent<GameIos>();
        else bridge.AddComponent<GameAdr>();
        world.DontDestroyOnLoad(bridge);
        return bridge;
    }
}
