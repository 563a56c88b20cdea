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
    /// <summary>Only the usage is wanted: nothing is checked or started.</summary>
    public bool Help { get; init; }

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

    /// <summary>How long one call into the game's scripts may run before it is stopped; null for the shell's default.</summary>
    public TimeSpan? ScriptLimit { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>The game's services (login, payment, voice) the desktop stand-ins of the SDKs use.</summary>
    public Uri? Services { get; init; }

    /// <summary>A WAV file recorded from when the machine has no microphone.</summary>
    public string? VoiceFile { get; init; }

    /// <summary>An account the login view logs in with by itself (password: the VONDARI_PASSWORD variable).</summary>
    public string? Login { get; init; }

    /// <summary>Clicks and typing read from standard input, for runs without a window.</summary>
    public bool StdinInput { get; init; }

    private static string DefaultDataDir() =>
        DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data directory under the user's data home; empty when there is no usable home (no
    /// absolute data home or home directory), which the environment check refuses with a word
    /// rather than putting the data under whatever the working directory happens to be.
    /// </summary>
    internal static string DefaultDataDir(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "vondari");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, ".local", "share", "vondari");
        return "";
    }
}
