using Vondari.Engine.Platform;

namespace Vondari.Client.Cli;

public enum ExitStage
{
    None,
    Updated,
    Main,

    /// <summary>The game is running and every sub-package has been downloaded and written.</summary>
    Subpackages,

    /// <summary>The hero stands on its first map, logged in.</summary>
    Ingame,
}

/// <summary>The options of "play", after parsing and validation.</summary>
public sealed record PlayOptions
{
    public bool Headless { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    public string PackageDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");
    public string? Cdn { get; init; }

    /// <summary>The game server list's address, in place of the settings' one.</summary>
    public string? ServerList { get; init; }
    public DeviceKind Device { get; init; } = DeviceKind.Android;
    public bool Editor { get; init; }
    public ExitStage ExitAt { get; init; }
    public TimeSpan? Timeout { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>The game's services (login, payment, voice) the desktop stand-ins of the SDKs use.</summary>
    public Uri? Services { get; init; }

    /// <summary>A WAV file recorded from when the machine has no microphone.</summary>
    public string? VoiceFile { get; init; }

    /// <summary>An account the login view logs in with by itself (password: the VONDARI_PASSWORD variable).</summary>
    public string? Login { get; init; }

    /// <summary>Clicks and typing read from standard input, for runs without a window.</summary>
    public bool StdinInput { get; init; }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, "vondari");
    }
}
