/*
 * Opens a world in an SDL window and hands each run to a WindowGame. The constructor checks the
 * options, loads the fonts and, if asked, attaches sound. Run tests for a display again, turns the
 * timeout into a deadline and returns the game's result or throws its failure. The count of drawn
 * frames comes back through a callback and is read with Volatile, so another thread can follow it.
 * Dispose shuts the world down, and Run throws from then on.
 */
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Hosting;

namespace Vondari.Engine.Desktop;

/// <summary>
/// Runs a world in a resizable desktop window: frames at the world's target frame rate, the
/// frame's draw list on screen, mouse, touch and keys into the world's input, quit on close.
/// </summary>
public sealed class DesktopHost : IGameHost
{
    private const string OffscreenDriver = "offscreen";

    private readonly DesktopHostOptions options;
    private readonly FunctionKeys functionKeys;
    private bool disposed;

    public DesktopHost(World world, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.Title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        if (!File.Exists(options.FontPath)) throw new FileNotFoundException($"font file {options.FontPath} not found", options.FontPath);
        if (IsOffscreenRequested() && !options.AllowOffscreenDriver)
            throw new InvalidOperationException("SDL_VIDEODRIVER=offscreen draws nowhere a person can see; it is for tests only");
        functionKeys = new FunctionKeys(options.FunctionKeys);
        World = world;
        this.options = options;
        Font = Rendering.Font.FromFile(options.FontPath);
        // Fallback paths that don't exist are left out, so only the main font is required.
        Font.Fallbacks = (options.FallbackFontPaths ?? []).Where(File.Exists).Select(Rendering.Font.FromFile).ToArray();
        // Comes last, so a bad option or an unreadable font throws before the world's audio is
        // touched.
        if (options.SoundDevices) DesktopAudio.Attach(world);
    }

    public World World { get; }

    /// <summary>Frames drawn by the run in progress or the last one (fewer than world frames when drawing falls behind).</summary>
    public long FramesDrawn => Volatile.Read(ref framesDrawn);

    private long framesDrawn;

    /// <summary>The font for texts that name none.</summary>
    public Rendering.Font Font { get; }

    /// <summary>
    /// Whether a window can be opened here; otherwise <paramref name="reason"/> says why in one line.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        // Answered before SDL is asked, because the offscreen driver can initialise without a
        // display and would pass for one.
        if (IsOffscreenRequested())
        {
            reason = "SDL_VIDEODRIVER=offscreen selects a driver without a display";
            return false;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or play --headless)";
            return false;
        }
        try
        {
            // A trial run. SDL counts initialisations of a subsystem, so the matching quit undoes
            // just this one and leaves a window that is already open alone.
            if (SdlNative.SDL_InitSubSystem(SdlNative.SDL_INIT_VIDEO) != 0)
            {
                reason = "no display: " + SdlNative.Text(SdlNative.SDL_GetError()).ReplaceLineEndings(" ");
                return false;
            }
            SdlNative.SDL_QuitSubSystem(SdlNative.SDL_INIT_VIDEO);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the SDL library of the drawing package is missing: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
        reason = "";
        return true;
    }

    public HostRunResult Run(Func<bool>? stop = null, TimeSpan? timeout = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The offscreen driver makes DisplayAvailable return false, so a test that allows it gets
        // through by the second half of the condition.
        if (!DisplayAvailable(out var reason) && !(options.AllowOffscreenDriver && IsOffscreenRequested()))
            throw new InvalidOperationException(reason);
        // The deadline is a time on the world's clock: with 90 s elapsed and a timeout of 30 s it
        // is 120 s.
        var deadline = timeout is { } t ? World.Clock.Elapsed + t : TimeSpan.MaxValue;
        using var game = new WindowGame(World, options, Font, functionKeys, stop, deadline, n => Volatile.Write(ref framesDrawn, n));
        game.Run();
        game.Failure?.Throw();
        return game.Result;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.Shutdown();
    }

    private static bool IsOffscreenRequested() =>
        string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), OffscreenDriver, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Asks SDL which driver it really chose, not the environment; with no video driver running the
    /// name is empty and the answer false.
    /// </summary>
    internal static bool IsOffscreenActive()
    {
        var driver = SdlNative.Text(SdlNative.SDL_GetCurrentVideoDriver());
        return string.Equals(driver, OffscreenDriver, StringComparison.OrdinalIgnoreCase);
    }
}
