using Vondari.Client.Cli;
using Vondari.Engine;
using Vondari.Engine.Desktop;
using Vondari.Engine.Hosting;

namespace Vondari.Client.Hosting;

/// <summary>Builds the host a run asks for: headless for tests and servers, a window for people.</summary>
public static class HostFactory
{
    public const string GameTitle = "Vondari";

    /// <summary>The CJK font the window draws text with until the font bundle provides one.</summary>
    public const string SystemFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Latin letters, digits and punctuation, which the CJK font lacks.</summary>
    public const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <param name="screenshotWhen">When the screenshot is taken; only used with <see cref="PlayOptions.Screenshot"/>.</param>
    public static IGameHost Create(World world, PlayOptions options, Func<bool> screenshotWhen)
    {
        if (options.Headless)
        {
            if (options.Screenshot != null) throw new UsageException("--screenshot needs a window; leave out --headless");
            return new HeadlessHost(world);
        }
        if (!DesktopHost.DisplayAvailable(out var reason))
            throw new UsageException(reason.Contains("--headless") ? reason : reason + "; use --headless to run without a window");
        if (!File.Exists(SystemFont))
            throw new UsageException($"the font {SystemFont} is missing (Debian package fonts-droid-fallback)");
        return new DesktopHost(world, new DesktopHostOptions(GameTitle, SystemFont, options.Screenshot,
            options.Screenshot is null ? null : screenshotWhen, FallbackFontPaths: [LatinFont], FunctionKeys: PlayerKeys.For(world), SoundDevices: true));
    }
}
