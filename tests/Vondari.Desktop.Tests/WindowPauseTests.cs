/*
 * Feeds raw window event codes to WindowPause and checks the two things it drives: the world's
 * paused state and the frame reader's minimised flag. A headless host steps the world after each
 * event, and a small behaviour records the pause callbacks it gets. Being minimised and lacking
 * the keyboard are separate causes of a pause, and either one is enough to hold it.
 */
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Desktop;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;

namespace Vondari.Desktop.Tests;

/// <summary>The window's minimise and focus events, without a window: what the world and the frame reader make of them.</summary>
public class WindowPauseTests
{
    /// <summary>
    /// Keeps the callbacks in order, so a repeated or missing notification shows up as well as a
    /// wrong value.
    /// </summary>
    private sealed class PauseWatch : Behaviour
    {
        public List<bool> Seen { get; } = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Minimising_or_losing_the_keyboard_pauses_the_world_until_both_are_undone()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-pause-").FullName;
        var clock = new ManualClock();
        var world = new World(new WorldOptions(clock, new EnginePaths(dir, dir), new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        var host = new HeadlessHost(world);
        var watch = world.CreateObject("watch").AddComponent<PauseWatch>();
        var frames = new WindowFrameReader(world);
        var pause = new WindowPause(world, frames);
        void Event(byte e)
        {
            pause.OnWindowEvent(e);
            host.Step(TimeSpan.FromMilliseconds(20));
        }

        Event(7); // minimised
        Assert.True(world.Paused);
        Assert.True(frames.Minimised);
        Event(13); // and the keyboard gone
        Event(9); // restored, still without the keyboard
        // Restoring clears the frame reader's flag but not the pause, because the keyboard is
        // still elsewhere.
        Assert.True(world.Paused);
        Assert.False(frames.Minimised);
        Event(12); // focused again
        Assert.False(world.Paused);
        // Four events give just two callbacks: the second cause and the first undoing leave the
        // paused state as it was.
        Assert.Equal([true, false], watch.Seen);
        Directory.Delete(dir, recursive: true);
    }
}
