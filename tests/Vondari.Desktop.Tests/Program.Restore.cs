using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vondari.Engine.Desktop;
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Hosting;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>
    /// Opens the smoke scene under a window manager and, with "minimise", minimises and restores
    /// it with xdotool before shooting the frame; with "stay" shoots it untouched, for comparison.
    /// Prints what SDL reported of the window and the smallest screen size the world saw.
    /// </summary>
    private static int Restore(string png, string mode, string font)
    {
        const string title = "Vondari restore";
        var minimise = mode switch { "minimise" => true, "stay" => false, _ => throw new ArgumentException("minimise or stay", nameof(mode)) };
        using var manager = WindowManager.Start();
        var world = NewWorld();
        SmokeScene.Build(world);
        if (minimise)
            world.CreateObject("Driver").AddComponent<XDriver>().Arguments =
                ["search", "--sync", "--name", "^" + title + "$", "windowminimize", "--sync", "%1", "windowactivate", "--sync", "%1"];
        // SDL drops its event watches when it shuts down the video it probes before the window
        // opens, so the watch goes on from the first frame.
        WindowEvents? watch = null;
        var smallest = int.MaxValue;
        var readyAt = -1;
        bool Due()
        {
            watch ??= new WindowEvents();
            smallest = Math.Min(smallest, Math.Min(world.Screen.Width, world.Screen.Height));
            var ready = minimise ? XDriver.Done && watch.Restored : world.Time.FrameCount >= 5;
            if (readyAt < 0 && ready) readyAt = world.Time.FrameCount;
            return readyAt >= 0 && world.Time.FrameCount > readyAt + 2;
        }
        using var host = new DesktopHost(world, new DesktopHostOptions(title, font, png, Due));
        var result = host.Run(() => XDriver.Failed != null, TimeSpan.FromSeconds(60));
        using var events = watch ?? new WindowEvents();
        Console.WriteLine($"result {result}, minimised {events.Minimised}, restored {events.Restored}, " +
            $"screen {world.Screen.Width}x{world.Screen.Height}, smallest {smallest}, xdotool {XDriver.Failed ?? "ok"}");
        return result == HostRunResult.Quit && File.Exists(png) && events.Minimised == minimise && events.Restored == minimise ? 0 : 3;
    }

    /// <summary>Notes SDL's minimised and restored window events as they arrive.</summary>
    private sealed unsafe class WindowEvents : IDisposable
    {
        private GCHandle self;

        public WindowEvents()
        {
            self = GCHandle.Alloc(this);
            SdlNative.SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(self));
        }

        public bool Minimised { get; private set; }

        /// <summary>A restore seen after a minimise.</summary>
        public bool Restored { get; private set; }

        public void Dispose()
        {
            if (!self.IsAllocated) return;
            SdlNative.SDL_DelEventWatch(&OnEvent, GCHandle.ToIntPtr(self));
            self.Free();
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int OnEvent(nint userdata, byte* e)
        {
            if (*(uint*)e == SdlNative.SDL_WINDOWEVENT && GCHandle.FromIntPtr(userdata).Target is WindowEvents watch)
            {
                if (e[12] == SdlNative.SDL_WINDOWEVENT_MINIMIZED) watch.Minimised = true;
                else if (e[12] == SdlNative.SDL_WINDOWEVENT_RESTORED && watch.Minimised) watch.Restored = true;
            }
            return 1;
        }
    }
}
