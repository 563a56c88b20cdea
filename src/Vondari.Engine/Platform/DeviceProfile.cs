namespace Vondari.Engine.Platform;

/// <summary>What kind of device the player pretends to be; the engine reports it as its platform.</summary>
public enum DeviceKind
{
    Android,
    Ios,
    Pc,
    Mac,
}

/// <summary>The platform the engine reports, as the shell's code distinguishes them.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    LinuxPlayer,
    LinuxEditor,
    OSXPlayer,
    OSXEditor,
}

public sealed record DeviceProfile(DeviceKind Kind, bool Editor)
{
    public RuntimePlatform Platform => Kind switch
    {
        DeviceKind.Android => RuntimePlatform.Android,
        DeviceKind.Ios => RuntimePlatform.IPhonePlayer,
        DeviceKind.Mac => Editor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer,
        _ => Editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer,
    };

    public bool IsMobile => Kind is DeviceKind.Android or DeviceKind.Ios;

    public static bool TryParse(string text, out DeviceKind kind)
    {
        switch (text)
        {
            case "android": kind = DeviceKind.Android; return true;
            case "ios": kind = DeviceKind.Ios; return true;
            case "pc": kind = DeviceKind.Pc; return true;
            case "mac": kind = DeviceKind.Mac; return true;
            default: kind = default; return false;
        }
    }
}
