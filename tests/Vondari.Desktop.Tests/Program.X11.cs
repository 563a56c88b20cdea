using System.Diagnostics;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Desktop;
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Hosting;
using Vondari.Engine.Input;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>
    /// Clicks the smoke scene's button with xdotool (a real X pointer press and release) and
    /// prints the frame the press arrived in and the frame the click handler ran in.
    /// </summary>
    private static int XClick(string font)
    {
        const string title = "Vondari xclick";
        var world = NewWorld();
        var button = SmokeScene.Build(world);
        var clickedAt = -1;
        button.onClick.AddListener(() => clickedAt = world.Time.FrameCount);
        var watch = world.CreateObject("Watch").AddComponent<InputWatch>();
        world.CreateObject("Driver").AddComponent<XDriver>().Arguments =
            ["search", "--sync", "--name", "^" + title + "$", "mousemove", "--window", "%1", "940", "560", "click", "1"];
        using var host = new DesktopHost(world, new DesktopHostOptions(title, font));
        var result = host.Run(() => clickedAt >= 0 || XDriver.Failed != null, TimeSpan.FromSeconds(60));
        Console.WriteLine($"result {result}, pressed {watch.PressedAt}, clicked {clickedAt}, xdotool {XDriver.Failed ?? "ok"}");
        return result == HostRunResult.Stopped && clickedAt >= 0 ? 0 : 3;
    }

    /// <summary>Shrinks the window to 960 × 540 with xdotool and shoots it once the world has the new size.</summary>
    private static int Resize(string png, string font)
    {
        const string title = "Vondari resize";
        var world = NewWorld();
        SmokeScene.Build(world);
        world.CreateObject("Driver").AddComponent<XDriver>().Arguments =
            ["search", "--sync", "--name", "^" + title + "$", "windowsize", "%1", "960", "540"];
        var resizedAt = -1;
        bool Due()
        {
            if (resizedAt < 0 && world.Screen.Width == 960 && world.Screen.Height == 540) resizedAt = world.Time.FrameCount;
            return resizedAt >= 0 && world.Time.FrameCount > resizedAt + 1;
        }
        using var host = new DesktopHost(world, new DesktopHostOptions(title, font, png, Due));
        var result = host.Run(() => XDriver.Failed != null, TimeSpan.FromSeconds(60));
        Console.WriteLine($"result {result}, screen {world.Screen.Width}x{world.Screen.Height}, xdotool {XDriver.Failed ?? "ok"}");
        return result == HostRunResult.Quit && File.Exists(png) ? 0 : 3;
    }

    /// <summary>
    /// Closes the window in the middle of a start-up (SDL's quit event, what the window's close
    /// button leads to) and prints whether the world quit and its behaviours heard of it.
    /// </summary>
    private static unsafe int Close(string font)
    {
        var world = NewWorld();
        SmokeScene.Build(world);
        var quitHeard = world.CreateObject("Listener").AddComponent<QuitListener>();
        world.CreateObject("Closer").AddComponent<Closer>();
        using var host = new DesktopHost(world, new DesktopHostOptions("Vondari close", font));
        var result = host.Run(timeout: TimeSpan.FromSeconds(60));
        Console.WriteLine($"result {result}, quit {world.QuitRequested}, heard {quitHeard.Heard}, frames {world.Time.FrameCount}");
        return result == HostRunResult.Quit && world.QuitRequested && quitHeard.Heard ? 0 : 3;
    }

    /// <summary>Records the first frame in which a mouse press arrived.</summary>
    private sealed class InputWatch : Behaviour
    {
        public int PressedAt { get; private set; } = -1;

        protected override void Update()
        {
            if (PressedAt >= 0) return;
            foreach (var e in World.Input.FrameEvents)
                if (e.Kind == RawInputKind.PointerDown)
                {
                    PressedAt = World.Time.FrameCount;
                    return;
                }
        }
    }

    /// <summary>Starts xdotool once the window has drawn a few frames, without waiting for it.</summary>
    private sealed class XDriver : Behaviour
    {
        public static string? Failed { get; private set; }

        /// <summary>Whether xdotool has finished every command it was given.</summary>
        public static bool Done { get; private set; }

        public string[] Arguments { get; set; } = [];

        private Process? process;

        protected override void Update()
        {
            if (World.Time.FrameCount == 3)
            {
                var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
                foreach (var a in Arguments) info.ArgumentList.Add(a);
                process = Process.Start(info);
            }
            if (process is { HasExited: true } p)
            {
                if (p.ExitCode != 0) Failed = $"exit {p.ExitCode}: {p.StandardError.ReadToEnd().Trim()}";
                else Done = true;
                p.Dispose();
                process = null;
            }
        }
    }

    private sealed class QuitListener : Behaviour
    {
        public bool Heard { get; private set; }

        protected override void OnApplicationQuit() => Heard = true;
    }

    private sealed unsafe class Closer : Behaviour
    {
        protected override void Update()
        {
            if (World.Time.FrameCount != 3) return;
            var e = stackalloc byte[SdlNative.SDL_EVENT_SIZE];
            new Span<byte>(e, SdlNative.SDL_EVENT_SIZE).Clear();
            *(uint*)e = SdlNative.SDL_QUIT;
            if (SdlNative.SDL_PushEvent(e) < 0) throw new InvalidOperationException("SDL refused the event: " + SdlNative.Text(SdlNative.SDL_GetError()));
        }
    }
}
