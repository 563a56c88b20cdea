/*
 * Renders the assembly scene in child processes and judges the animation by counting coloured
 * pixels. Each At call starts a new run that plays from the beginning to the given frame, so the
 * three screenshots are moments of the same timeline.
 */
namespace Vondari.Desktop.Tests;

public class AssemblyWindowTests
{
    private static Screenshot At(string dir, int frame)
    {
        var png = Path.Combine(dir, $"frame{frame}.png");
        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--assembly", png, frame.ToString(), ChildProcess.FontPath]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        return new Screenshot(png);
    }

    private static bool Skin((int R, int G, int B) p) => p.R > 200 && p.G > 110 && p.G < 190 && p.B < 90;

    private static bool Spark((int R, int G, int B) p) => p.R > 120 && p.R > p.B + 60;

    [Fact]
    public void The_units_walk_cycle_moves_its_pixels_and_the_click_effect_appears_and_fades()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-assembly-").FullName;
        var early = At(dir, 5);
        var later = At(dir, 14);
        var late = At(dir, 75);

        // The body's card: its pixels are the same colour in every frame but not in the same places.
        int changed = 0, skin = 0;
        // This box surrounds the unit centred at (440, 360) and ends left of the effect at x 840.
        for (var y = 200; y < 520; y++)
        for (var x = 300; x < 580; x++)
        {
            if (Skin(early.At(x, y))) skin++;
            if (Skin(early.At(x, y)) != Skin(later.At(x, y))) changed++;
        }
        // At 100 pixels a world unit the card is about 128 × 192, or 24,576 pixels, which leaves
        // room for the walk's distortion.
        Assert.True(skin > 15_000, $"the unit covers {skin} pixels");
        Assert.True(changed > 500, $"{changed} pixels of the unit changed between the two moments");

        // The unit's orange passes Spark too, so the counted area starts at x 640, clear of it.
        int Sparks(Screenshot s) => s.Count(640, 60, 1040, 660, Spark);
        var (first, second, last) = (Sparks(early), Sparks(later), Sparks(late));
        Assert.True(first > 200 && second > 200, $"spark pixels: {first} then {second}");
        Assert.True(last == 0, $"{last} spark pixels are left after the effect has played out");
        Directory.Delete(dir, recursive: true);
    }
}
