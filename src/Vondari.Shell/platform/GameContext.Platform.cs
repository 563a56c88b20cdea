using Vondari.Lua;

namespace Vondari.Shell.Startup;

/// <summary>Settings of the platform bridges; the host sets them, scripts do not see them.</summary>
public sealed partial class GameContext
{
    /// <summary>The crash reporter's application id (ten lower-case hexadecimal characters).</summary>
    [LuaHide]
    public string CrashReporterAppId { get; set; } = "5e0c7a91d2";

    /// <summary>
    /// Base URL of the sample game's services (login, payment, voice) that the desktop stand-ins
    /// of the SDKs talk to; null leaves them unable to reach a service, and they say so.
    /// </summary>
    [LuaHide]
    public Uri? GameServicesUrl { get; set; }

    /// <summary>A 16-bit PCM WAV file the desktop records from when there is no microphone; null for a tone.</summary>
    [LuaHide]
    public string? VoiceInputFile { get; set; }

    /// <summary>
    /// An account the login view logs in with by itself, for unattended runs; its password comes
    /// from the environment ("VONDARI_PASSWORD"), never from the command line. Null: the player types.
    /// </summary>
    [Vondari.Lua.LuaHide]
    public string? AutoLoginAccount { get; set; }

    public const string AutoLoginPasswordVariable = "VONDARI_PASSWORD";

    /// <summary>The tone recorded without a microphone or sound file, in Hz.</summary>
    [LuaHide]
    public double VoiceToneHz { get; set; } = 440;

    private Vondari.Shell.Platform.IVoiceSdk? voiceSdk;

    /// <summary>The voice SDK under the voice facade: on the desktop, the stand-in over the game's services.</summary>
    [LuaHide]
    public Vondari.Shell.Platform.IVoiceSdk VoiceSdk
    {
        get => voiceSdk ??= Vondari.Shell.Platform.DesktopVoiceSdk.ForGame();
        set => voiceSdk = value;
    }
}
