/*
 * Checks the desktop program's basic drawing and its refusals by running it as a child process.
 * The smoke test runs under Xvfb and reads a saved screenshot; the other two pass an empty
 * launcher, so the child starts directly with an environment the test has edited. Those two expect
 * particular exit codes and messages instead of a picture.
 */
namespace Vondari.Desktop.Tests;

public class WindowTests
{
    [Fact]
    public void The_smoke_scene_draws_a_sprite_a_chinese_title_and_a_button_that_a_click_turns_cyan()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-smoke-").FullName;
        var png = Path.Combine(dir, "smoke.png");
        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--smoke", png, ChildProcess.FontPath]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");

        var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(Screenshot.Near(shot.At(5, 5), (26, 26, 77), 2), $"background is {shot.At(5, 5)}");
        Assert.Equal((255, 0, 0), shot.At(340, 360));
        var button = shot.At(940, 560);
        // Wide limits for cyan, yet the unclicked orange seen in the resize test, about (230, 153,
        // 26), misses all three, so this passes only after the click has taken effect.
        Assert.True(button.R < 80 && button.G > 170 && button.B > 190, $"button is {button}");

        // The title's band: white Chinese glyphs and a green tagged part.
        var white = shot.Count(140, 40, 1140, 120, Screenshot.White);
        var green = shot.Count(140, 40, 1140, 120, p => p.G > 200 && p.R < 80 && p.B < 80);
        Assert.True(white > 200, $"white title pixels: {white}");
        Assert.True(green > 200, $"green title pixels: {green}");
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Without_a_display_the_check_says_so_in_one_line()
    {
        // The variables are removed for the child alone. SDL_VIDEODRIVER goes too, since an
        // inherited value could select a driver that needs no display.
        var run = ChildProcess.Run([], ["--probe"], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
            env.Remove("SDL_VIDEODRIVER");
        });
        Assert.Equal(4, run.ExitCode);
        // Empty pieces are dropped, so the final newline does not count as a second line.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("none: no display", line);
    }

    [Fact]
    public void The_offscreen_driver_is_refused_without_the_test_option()
    {
        var run = ChildProcess.Run([], ["--offscreen", ChildProcess.FontPath], env => env["SDL_VIDEODRIVER"] = "offscreen");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("offscreen", run.Error);
    }
}
