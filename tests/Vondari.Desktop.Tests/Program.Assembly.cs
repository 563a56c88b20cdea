/*
 * Runs the AssemblyScene in a desktop window until the requested frame, and reports through the
 * exit code whether a screenshot was left.
 */
using Vondari.Engine;
using Vondari.Engine.Desktop;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;

namespace Vondari.Desktop.Tests;

public static partial class Program
{
    /// <summary>"--assembly FILE FRAME FONT": the walk cycle and click effect scene, a screenshot at that frame.</summary>
    private static int Assembly(string png, int frame, string font)
    {
        var root = Directory.CreateTempSubdirectory("vondari-desktop-").FullName;
        var clock = new ManualClock();
        var world = new World(new WorldOptions(clock, new EnginePaths(Path.Combine(root, "data"), Path.Combine(root, "package")),
            new DeviceProfile(DeviceKind.Pc, false), new EngineLog(Console.Out), 1280, 720));
        // Matches the 1/30 s that the scene's clock component advances the manual clock each
        // frame.
        world.TargetFrameRate = 30;
        AssemblyScene.Build(world, clock);
        // The condition reads the world's own frame count, so the picture depends on the frame
        // reached and not on the machine's speed.
        using var host = new DesktopHost(world, new DesktopHostOptions("Vondari assembly", font, png, () => world.Time.FrameCount >= frame));
        var result = host.Run(timeout: TimeSpan.FromMinutes(10));
        return result == HostRunResult.Quit && File.Exists(png) ? 0 : 3;
    }
}
