using StbImageSharp;

namespace Vondari.Desktop.Tests;

public class WindowTests
{
    private static readonly string[] Xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

    [Fact]
    public void The_smoke_scene_draws_a_sprite_a_chinese_title_and_a_button_that_a_click_turns_cyan()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-smoke-").FullName;
        var png = Path.Combine(dir, "smoke.png");
        var run = ChildProcess.Run(Xvfb, ["--smoke", png, ChildProcess.FontPath]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int yFromTop)
        {
            var i = (yFromTop * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
            Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
        Assert.True(Near(At(5, 5), (26, 26, 77)), $"background is {At(5, 5)}");
        Assert.Equal((255, 0, 0), At(340, 360));
        var button = At(940, 560);
        Assert.True(button.R < 80 && button.G > 170 && button.B > 190, $"button is {button}");

        // The title's band: white Chinese glyphs and a green tagged part.
        int white = 0, green = 0;
        for (var y = 40; y < 120; y++)
        for (var x = 140; x < 1140; x++)
        {
            var (r, g, b) = At(x, y);
            if (r > 200 && g > 200 && b > 200) white++;
            if (g > 200 && r < 80 && b < 80) green++;
        }
        Assert.True(white > 200, $"white title pixels: {white}");
        Assert.True(green > 200, $"green title pixels: {green}");
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Without_a_display_the_check_says_so_in_one_line()
    {
        var run = ChildProcess.Run([], ["--probe"], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
            env.Remove("SDL_VIDEODRIVER");
        });
        Assert.Equal(4, run.ExitCode);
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
