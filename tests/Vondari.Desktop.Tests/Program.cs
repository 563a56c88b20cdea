/*
 * Runs one desktop-window check per process: Main picks a mode from the arguments, and the mode's
 * return value becomes the exit code. The smoke mode builds its world through NewWorld, fills it
 * with SmokeScene, adds the Clicker behaviour and hands everything to a DesktopHost, whose loop
 * runs until the screenshot condition holds or the timeout passes. Clicker feeds SDL's queue from
 * inside that loop, so the click takes the same route as real input. The codes used here are 0 for
 * success, 1 for an exception, 2 for unknown arguments, 3 for a failed check and 4 for no display.
 */
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Desktop;
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;

namespace Vondari.Desktop.Tests;

/// <summary>
/// Child-process entry for the window tests: "--smoke FILE FONT" opens the smoke scene, clicks
/// its button through SDL's own event queue, and writes a screenshot; "--probe" prints whether a
/// display is available; "--offscreen FONT" tries to start without the test option. The modes in
/// <c>Program.X11.cs</c> drive the window from outside, as a person would.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // List patterns match the argument count as well as the mode name, so "--smoke" with
            // only a file falls through to 2. The two player modes end in a slice and take any
            // number of further arguments.
            return args switch
            {
                ["--smoke", var png, var font] => Smoke(png, font),
                ["--assembly", var png, var frame, var font] => Assembly(png, int.Parse(frame), font),
                ["--probe"] => Probe(),
                ["--offscreen", var font] => Offscreen(font),
                ["--xclick", var font] => XClick(font),
                ["--resize", var png, var font] => Resize(png, font),
                ["--close", var font] => Close(font),
                ["--restore", var png, var mode, var font] => Restore(png, mode, font),
                ["--close-player", var client, var title, var at, .. var rest] => ClosePlayer(client, title, at, rest),
                ["--keys-player", var client, var title, .. var rest] => KeysPlayer(client, title, rest),
                ["--glyphs", var png, var font, var fallback] => Glyphs(png, font, fallback),
                ["--fps", var sprites, var texts, var seconds, var font, var fallback] =>
                    RenderFps.Measure(NewWorld(), int.Parse(sprites), int.Parse(texts), double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), font, fallback),
                _ => 2,
            };
        }
        catch (Exception e)
        {
            // Only the message reaches standard error. A frame number that does not parse, or a
            // restore mode other than "minimise" or "stay", ends here with code 1.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static World NewWorld()
    {
        // A new directory for each world keeps data from an earlier run out of this one.
        var root = Directory.CreateTempSubdirectory("vondari-desktop-").FullName;
        var world = new World(new WorldOptions(new SystemClock(), new EnginePaths(Path.Combine(root, "data"), Path.Combine(root, "package")),
            new DeviceProfile(DeviceKind.Pc, false), new EngineLog(Console.Out), 1280, 720));
        // RenderFps raises this to 1000 for its measurement; the other modes shown here keep 30.
        world.TargetFrameRate = 30;
        return world;
    }

    private static int Smoke(string png, string font)
    {
        var world = NewWorld();
        var button = SmokeScene.Build(world);
        var clicked = false;
        var clickedAt = -1;
        button.onClick.AddListener(() =>
        {
            clicked = true;
            clickedAt = world.Time.FrameCount;
        });
        world.CreateObject("Clicker").AddComponent<Clicker>();
        // The shot waits until the click's colour change has had time to be drawn: a handler that
        // ran in frame 4 makes this true from frame 6. If the click never lands it stays false,
        // and the run lasts until its timeout.
        using var host = new DesktopHost(world, new DesktopHostOptions("Vondari smoke", font, png,
            () => clicked && world.Time.FrameCount > clickedAt + 1));
        var result = host.Run(timeout: TimeSpan.FromSeconds(60));
        Console.WriteLine($"result {result}, frames {world.Time.FrameCount}, clicked {clicked}");
        return result == HostRunResult.Quit && File.Exists(png) ? 0 : 3;
    }

    private static int Probe()
    {
        var ok = DesktopHost.DisplayAvailable(out var reason);
        Console.WriteLine(ok ? "display" : "none: " + reason);
        return ok ? 0 : 4;
    }

    /// <summary>
    /// The run's result is ignored: getting through without an exception is the success, and a
    /// start that throws reaches Main's catch and gives 1.
    /// </summary>
    private static int Offscreen(string font)
    {
        var world = NewWorld();
        using var host = new DesktopHost(world, new DesktopHostOptions("Vondari offscreen", font));
        host.Run(timeout: TimeSpan.FromSeconds(5));
        return 0;
    }

    /// <summary>On the third frame, presses and releases the left button over the button in one go.</summary>
    private sealed unsafe class Clicker : Behaviour
    {
        protected override void Update()
        {
            if (World.Time.FrameCount != 3) return;
            // SDL positions count from the window's top-left: the button's centre is (940, 560).
            Push(SdlNative.SDL_MOUSEBUTTONDOWN, 940, 560);
            Push(SdlNative.SDL_MOUSEBUTTONUP, 940, 560);
        }

        private static void Push(uint type, int x, int y)
        {
            var e = stackalloc byte[SdlNative.SDL_EVENT_SIZE];
            // Stack memory may hold leftovers, so clearing it leaves the fields not set below,
            // such as the timestamp and window id, at zero. SDL copies the event into its queue,
            // so the buffer need not outlive this call.
            new Span<byte>(e, SdlNative.SDL_EVENT_SIZE).Clear();
            *(uint*)e = type;
            e[16] = 1; // left button
            // The offsets follow SDL2's mouse button event: button at 16, pressed state at 17,
            // click count at 18, x at 20 and y at 24.
            e[17] = (byte)(type == SdlNative.SDL_MOUSEBUTTONDOWN ? 1 : 0);
            e[18] = 1;
            *(int*)(e + 20) = x;
            *(int*)(e + 24) = y;
            if (SdlNative.SDL_PushEvent(e) < 0) throw new InvalidOperationException("SDL refused the event: " + SdlNative.Text(SdlNative.SDL_GetError()));
        }
    }
}
