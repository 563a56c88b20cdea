using System.Diagnostics;
using StbImageSharp;

namespace Vondari.Desktop.Tests;

/// <summary>The player in a window under Xvfb, shot once the loading page's background is up.</summary>
public class LoadingPageWindowTests
{
    private static readonly string[] Xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];

    private static string ClientDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vondari.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(dir.FullName, "src", "Vondari.Client", "bin", configuration, "net10.0", "vondari-client.dll");
    }

    private static (int Code, string Output) Run(string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // A safety net against a hung window, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        return (process.ExitCode, output + error.Result);
    }

    [Fact]
    public void The_loading_page_shows_the_launch_picture_and_the_logo()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-page-").FullName;
        try
        {
            var png = Path.Combine(dir, "page.png");
            var (code, output) = Run([.. Xvfb, "dotnet", ClientDll(), "play", "--data", Path.Combine(dir, "data"),
                "--screenshot", png, "--timeout", "60"]);
            Assert.True(code == 0 && File.Exists(png), $"exit {code}\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            (int R, int G, int B) At(int x, int yFromTop)
            {
                var i = (yFromTop * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
                Math.Abs(a.R - b.R) <= 16 && Math.Abs(a.G - b.G) <= 16 && Math.Abs(a.B - b.B) <= 16;
            // Night-blue sky at the top, the pale moon, the dark near hills, the logo's red badge.
            Assert.True(Near(At(640, 4), (17, 27, 75)), $"sky is {At(640, 4)}");
            Assert.True(Near(At(920, 244), (255, 233, 176)), $"moon is {At(920, 244)}");
            Assert.True(Near(At(640, 700), (27, 21, 48)), $"hills are {At(640, 700)}");
            var badge = At(60, 40);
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
            using var cdn = Vondari.Testing.CdnServer.Start(Vondari.Testing.SamplePackage.Tree);
            var png = Path.Combine(dir, "updated.png");
            var (code, output) = Run([.. Xvfb, "dotnet", ClientDll(), "play", "--data", Path.Combine(dir, "data"),
                "--package", Vondari.Testing.SamplePackage.Package, "--cdn", cdn.BaseUrl,
                "--screenshot", png, "--exit-at", "updated", "--timeout", "60"]);
            Assert.True(code == 0 && File.Exists(png), $"exit {code}\n{output}");
            var shot = new Screenshot(png);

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
