using Vondari.Testing;

namespace Vondari.Desktop.Tests;

/// <summary>The player in a window under Xvfb, shot once the loading page's background is up.</summary>
public class LoadingPageWindowTests
{
    /// <summary>The player on the virtual screen, writing to <paramref name="dir"/>; fails the test when it does not leave the shot <paramref name="png"/>.</summary>
    private static Screenshot Play(string dir, string png, params string[] args)
    {
        var run = ChildProcess.RunCommand([.. ChildProcess.Xvfb, "dotnet", PlayerProcess.Dll, "play", "--data", Path.Combine(dir, "data"),
            .. args, "--screenshot", png]);
        Assert.True(run.ExitCode == 0 && File.Exists(png), $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        return new Screenshot(png);
    }

    [Fact]
    public void The_loading_page_shows_the_launch_picture_and_the_logo()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-page-").FullName;
        try
        {
            var shot = Play(dir, Path.Combine(dir, "page.png"), "--timeout", "60");
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // Night-blue sky at the top, the pale moon, the dark near hills, the logo's red badge.
            Assert.True(Screenshot.Near(shot.At(640, 4), (17, 27, 75), 16), $"sky is {shot.At(640, 4)}");
            Assert.True(Screenshot.Near(shot.At(920, 244), (255, 233, 176), 16), $"moon is {shot.At(920, 244)}");
            Assert.True(Screenshot.Near(shot.At(640, 700), (27, 21, 48), 16), $"hills are {shot.At(640, 700)}");
            var badge = shot.At(60, 40);
            Assert.True(badge.R > 150 && badge.G < 70 && badge.B < 70, $"logo badge is {badge}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void At_the_end_of_the_update_the_progress_bar_and_the_message_are_where_the_page_puts_them()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-page-").FullName;
        try
        {
            using var cdn = CdnServer.Start(SamplePackage.Tree);
            var shot = Play(dir, Path.Combine(dir, "updated.png"), "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl,
                "--exit-at", "updated", "--timeout", "60");

            // The bar: 900 × 20 canvas units centred 72 above the bottom edge, full at the end, gold.
            static bool Gold((int R, int G, int B) p) => p.R > 180 && p.G > 130 && p.B < 140 && p.R > p.B + 60;
            Assert.True(shot.Count(195, 642, 1085, 654, Gold) > 880 * 12 * 9 / 10, "the bar is not full and gold");
            Assert.Equal(0, shot.Count(100, 642, 180, 654, Gold));
            Assert.Equal(0, shot.Count(1100, 642, 1180, 654, Gold));
            Assert.Equal(0, shot.Count(195, 625, 1085, 634, Gold));

            // The message: white text in the 36-unit band centred 108 above the bottom edge, centred across.
            var left = shot.Count(140, 594, 640, 630, Screenshot.White);
            var right = shot.Count(640, 594, 1140, 630, Screenshot.White);
            Assert.True(left > 100 && right > 100, $"message pixels left {left}, right {right}");
            Assert.Equal(0, shot.Count(140, 560, 1140, 590, Screenshot.White));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
