/*
 * Checks how StandardInputDriver.Take turns one line of text into input for a world. Each test
 * builds a fresh world, hands Take a line, and runs one Frame before reading world.Input, so the
 * order Take, Frame, assert matters. Take's result tells whether the line was accepted as a
 * command.
 */
using System.Numerics;
using Vondari.Client.Hosting;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Input;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>Commands on standard input for runs without a window.</summary>
public class StandardInputDriverTests
{
    private static World NewWorld(TempDir dir) => new(new WorldOptions(new ManualClock(), new EnginePaths(dir.CreateDirectory("data"), dir.Path + "/package"),
        new DeviceProfile(DeviceKind.Android, false), new EngineLog(new StringWriter())));

    [Fact]
    public void A_click_counts_its_pixels_from_the_top_left()
    {
        using var dir = new TempDir("vondari-stdin-");
        var world = NewWorld(dir);

        Assert.True(StandardInputDriver.Take(world, "click 100 30"));
        world.Frame();

        Assert.Equal(1, world.Input.PointerPressCount);
        // The command counts y down from the top while MousePosition counts it up from the bottom,
        // so 30 becomes Height - 30; x stays 100.
        Assert.Equal(new Vector2(100, world.Screen.Height - 30), world.Input.MousePosition);
    }

    [Theory]
    [InlineData("key escape", KeyCode.Escape)]
    [InlineData("key Return", KeyCode.Return)]
    public void A_key_is_pressed_and_released_by_its_name(string line, KeyCode key)
    {
        using var dir = new TempDir("vondari-stdin-");
        var world = NewWorld(dir);

        Assert.True(StandardInputDriver.Take(world, line));
        world.Frame();

        // One command and one frame are enough for the release to show.
        Assert.True(world.Input.GetKeyUp(key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("click 100")]
    [InlineData("click a b")]
    [InlineData("click NaN 3")]
    [InlineData("type")]
    [InlineData("jump 1 2")]
    [InlineData("key")]
    [InlineData("key none")]
    [InlineData("key 1")]
    [InlineData("key jump")]
    public void Anything_else_is_no_command_and_queues_nothing(string line)
    {
        using var dir = new TempDir("vondari-stdin-");
        var world = NewWorld(dir);

        Assert.False(StandardInputDriver.Take(world, line));
        world.Frame();

        // The frame has already run, so a press queued in spite of the false result would be
        // counted here.
        Assert.Equal((0L, 0L), (world.Input.PointerPressCount, world.Input.KeyPressCount));
    }
}
