using Vondari.Engine.Platform;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>Helpers shared across the shell and offered to the scripts.</summary>
[Vondari.Lua.LuaExport(Creatable = true)]
public partial class Utils
{
    /// <summary>"ios" on iOS, "android" on Android, "mac" in the macOS editor, "pc" everywhere else.</summary>
    public static string GetPlatform() => GetPlatform(GameContext.GetInstance().World.Platform);

    public static string GetPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.OSXEditor => "mac",
        _ => "pc",
    };
}
