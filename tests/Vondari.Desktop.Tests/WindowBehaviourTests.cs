/*
 * Runs the desktop program as a child process under Xvfb, one option per scenario, and judges it
 * from outside by its exit code, printed text and saved screenshots. Each test checks the exit
 * code first and passes the child's whole output as the failure message, then parses the text or
 * samples pixels. Screenshots go to a temporary directory that a finally block deletes, so the
 * image must be read before the block ends. No state is shared between tests.
 */
namespace Vondari.Desktop.Tests;

/// <summary>The window driven from outside under Xvfb: xdotool's pointer and window size, SDL's quit.</summary>
public class WindowBehaviourTests
{
    private static string Explain(ChildProcess.Outcome run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";

    [Fact]
    public void A_real_pointer_click_reaches_the_buttons_handler_in_the_frame_the_press_arrives()
    {
        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--xclick", ChildProcess.FontPath]);
        // Comes before the output is parsed, so a child that failed to start reports its own error
        // text rather than a missing match.
        Assert.True(run.ExitCode == 0, Explain(run));
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"pressed (\d+), clicked (\d+)");
        Assert.True(m.Success, Explain(run));
        var pressed = int.Parse(m.Groups[1].Value);
        var clicked = int.Parse(m.Groups[2].Value);
        // The child prints two counters; the click may carry the same number as the press or the
        // next one. Pressed 12 and clicked 13 passes, clicked 14 fails, and so does a click
        // numbered before its press.
        Assert.InRange(clicked - pressed, 0, 1);
    }

    [Fact]
    public void A_resized_window_keeps_the_layout_scaled_to_its_new_size()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-resize-").FullName;
        try
        {
            var png = Path.Combine(dir, "resized.png");
            var run = ChildProcess.Run(ChildProcess.Xvfb, ["--resize", png, ChildProcess.FontPath]);
            Assert.True(run.ExitCode == 0, Explain(run));
            var shot = new Screenshot(png);
            // 960x540 is three quarters of the 1280x720 that the restore test reports, so
            // positions known at full size are multiplied by 0.75 below: 340 becomes 255 and 940
            // becomes 705.
            Assert.Equal((960, 540), (shot.Width, shot.Height));
            // Everything at three quarters: the camera keeps its height in units, the canvas scaler
            // its reference resolution. Sprite centre (255, 270), button centre (705, 420) from the top.
            Assert.Equal((255, 0, 0), shot.At(255, 270));
            // The two samples share x = 630 and differ only in y, 400 against 460, so together
            // they pin the button's lower edge as well as its colour. A button left at its
            // unscaled place or size would fail one of them.
            Assert.True(Screenshot.Near(shot.At(630, 400), (230, 153, 26), 3), $"button is {shot.At(630, 400)}");
            Assert.True(Screenshot.Near(shot.At(630, 460), (26, 26, 77), 3), $"below the button is {shot.At(630, 460)}");
            Assert.True(shot.Count(105, 30, 855, 90, Screenshot.White) > 150, "the title is missing");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_minimised_and_restored_window_draws_the_same_frame_as_one_left_alone()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-restore-").FullName;
        try
        {
            // Both modes run the same scene with the same font, so the "stay" shot is the
            // reference and no expected image has to be stored.
            var shots = new Dictionary<string, Screenshot>();
            foreach (var mode in new[] { "stay", "minimise" })
            {
                var png = Path.Combine(dir, mode + ".png");
                var run = ChildProcess.Run(ChildProcess.Xvfb, ["--restore", png, mode, ChildProcess.FontPath]);
                Assert.True(run.ExitCode == 0 && run.Error.Length == 0, Explain(run));
                // Without this the comparison would also pass if the window had never been
                // minimised, since both runs would then be the same.
                if (mode == "minimise") Assert.Contains("minimised True, restored True, screen 1280x720", run.Output);
                shots[mode] = new Screenshot(png);
            }
            var (stay, restored) = (shots["stay"], shots["minimise"]);
            // Sizes are compared before pixels because the loops below use the bounds of one shot
            // to index both.
            Assert.Equal((stay.Width, stay.Height), (restored.Width, restored.Height));
            var differing = 0;
            for (var y = 0; y < stay.Height; y++)
                for (var x = 0; x < stay.Width; x++)
                    if (stay.At(x, y) != restored.At(x, y)) differing++;
            Assert.Equal(0, differing);
            // Two equally blank frames would also have no differing pixel; the red sprite centre
            // proves that something was drawn.
            Assert.Equal((255, 0, 0), restored.At(340, 360));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Closing_the_window_quits_the_world_and_tells_its_behaviours()
    {
        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--close", ChildProcess.FontPath]);
        Assert.True(run.ExitCode == 0, Explain(run));
        // Three separate facts in one line: why the run ended, the state of the world, and that a
        // behaviour was told.
        Assert.Contains("result Quit, quit True, heard True", run.Output);
    }

    [Fact]
    public void Missing_glyphs_draw_as_boxes_and_broken_colour_tags_draw_as_text()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-glyphs-").FullName;
        try
        {
            var png = Path.Combine(dir, "glyphs.png");
            var run = ChildProcess.Run(ChildProcess.Xvfb, ["--glyphs", png, ChildProcess.FontPath, ChildProcess.LatinFontPath]);
            Assert.True(run.ExitCode == 0, Explain(run));
            var shot = new Screenshot(png);

            // The box between "A" and "B": a white outline about 30 pixels square, hollow inside.
            Assert.True(shot.Count(131, 116, 135, 140, Screenshot.White) > 40, "no left edge of the box");
            Assert.True(shot.Count(159, 116, 164, 140, Screenshot.White) > 40, "no right edge of the box");
            // This area lies strictly between the two edge strips, x 140 to 155 against 131 to 135
            // and 159 to 164, so a filled block would pass the edge checks but fail here.
            Assert.Equal(0, shot.Count(140, 118, 155, 138, Screenshot.White));

            // The tags are drawn: white text runs on well past where "x" alone would end, then red.
            static bool Red((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
            Assert.True(shot.Count(600, 300, 770, 380, Screenshot.White) > 300, "the closing tags are not drawn");
            Assert.True(shot.Count(780, 300, 900, 380, Red) > 200, "the open tag does not colour the rest");
            // Red may begin only right of x = 780; any red further left would mean that a broken
            // tag had coloured text before it.
            Assert.Equal(0, shot.Count(100, 300, 780, 380, Red));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
