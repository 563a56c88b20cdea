namespace Vondari.Engine.Desktop;

/// <summary>
/// How the desktop host opens its window. With <see cref="ScreenshotPath"/> the host writes a PNG
/// of the first frame drawn while <see cref="ScreenshotWhen"/> holds (any frame when it is null)
/// and then quits. SDL's offscreen driver is refused unless <see cref="AllowOffscreenDriver"/>.
/// <see cref="FunctionKeys"/> binds F1 to F12 (by number) to the player's own actions, which run
/// on the frame loop's thread before the next frame; the game never sees those keys.
/// With <see cref="SoundDevices"/> the world gets the machine's sound output and microphone where
/// they exist; otherwise it stays silent and without a microphone (and the sound library, which
/// may complain on the console about missing devices, is not touched).
/// </summary>
public sealed record DesktopHostOptions(
    string Title,
    string FontPath,
    string? ScreenshotPath = null,
    Func<bool>? ScreenshotWhen = null,
    int Width = 1280,
    int Height = 720,
    bool AllowOffscreenDriver = false,
    IReadOnlyList<string>? FallbackFontPaths = null,
    IReadOnlyDictionary<int, Action>? FunctionKeys = null,
    bool SoundDevices = false);
