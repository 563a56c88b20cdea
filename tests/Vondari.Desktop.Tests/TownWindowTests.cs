/*
 * Starts a content server, a game server and the player under a virtual display, then judges the
 * outcome from log text and screenshot pixels. The drawing test launches the player directly
 * through Run and lets it take its own picture. The other two go through this assembly's
 * "--keys-player" mode, giving it pairs of a log text and an action, so each click, key or grab is
 * tied to a point in the player's output. Colour predicates such as Coat and Grass find things in
 * the pictures, so a change to the art or the window size can break the tests without any change
 * in behaviour.
 */
using System.Diagnostics;
using Vondari.Testing;

namespace Vondari.Desktop.Tests;

/// <summary>
/// The sample game's town in the player's window under Xvfb, on the real content and game
/// servers: drawn at "--exit-at ingame", walked by a click, and shared with a second player.
/// </summary>
public class TownWindowTests
{
    /// <summary>
    /// The "-a" switch lets xvfb-run pick a free display number, so runs side by side do not
    /// collide. The screen size fixes the coordinates used for clicks and pixel counts below.
    /// </summary>
    private static readonly string[] Xvfb = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];
    private const string Password = "town-secret";

    // the hero's blue coat, the town's grass
    private static bool Coat((int R, int G, int B) p) => p.B > 150 && p.R < 80 && p.G < 130;
    /// <summary>
    /// No pixel can count as both grass and coat: grass needs green above 150, the coat green below
    /// 130.
    /// </summary>
    private static bool Grass((int R, int G, int B) p) => p.G > 150 && p.R is > 100 and < 150 && p.B < 130;

    /// <summary>
    /// The account name is part of the data directory, so two players in one test keep separate
    /// local data while sharing both servers.
    /// </summary>
    private static string[] Game(TempDir dir, CdnServer cdn, GameServerProcess server, string account) =>
    [
        "--data", Path.Combine(dir.Path, "data-" + account), "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl,
        "--server-list", server.BaseUrl + "/serverlist.json", "--services", server.BaseUrl, "--login", account, "--timeout", "100",
    ];

    /// <summary>
    /// The password travels in the environment and so stays off the command line that Game builds.
    /// </summary>
    private static void WithPassword(IDictionary<string, string?> environment) => environment["VONDARI_PASSWORD"] = Password;

    [Fact]
    public void The_town_is_drawn_when_the_hero_stands_in_it()
    {
        // The using declarations are disposed in reverse order, so the servers stop before the
        // temporary directory is disposed.
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        var png = Path.Combine(dir.Path, "town.png");

        var (code, output) = Run([.. Xvfb, "dotnet", PlayerProcess.Dll, "play", .. Game(dir, cdn, server, "ann"), "--exit-at", "ingame", "--screenshot", png]);

        Assert.True(code == 0 && File.Exists(png), $"exit {code}\n{output}");
        Assert.Contains("town: the hero stands on town", output);
        var shot = new Screenshot(png);
        // On a 1280 × 720 picture the threshold is 921600 / 3 = 307200 pixels.
        Assert.True(shot.Count(0, 0, shot.Width, shot.Height, Grass) > shot.Width * shot.Height / 3, "the town's grass covers the window");
        Assert.True(shot.Count(0, 0, shot.Width, shot.Height, Coat) > 1000, "the hero is drawn");
    }

    [Fact]
    public void A_click_on_the_ground_walks_the_hero_and_a_second_player_sees_it_arrive_and_walk()
    {
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        var before = Path.Combine(dir.Path, "before.png");
        var after = Path.Combine(dir.Path, "after.png");
        // bob, headless, stands in the town first and sees ann arrive and walk
        using var bob = InteractivePlayer.Start(["--headless", .. Game(dir, cdn, server, "bob")], WithPassword);
        Assert.True(bob.WaitFor("town: the hero stands on town"), bob.Output);
        // The leading number equals the count of pairs after it, each a log text followed by an
        // action. The game's own arguments follow in the same list, so adding a pair means raising
        // the number as well.
        string[] steps =
        [
            "4",
            "town: the hero stands on town", "grab:" + before,
            "online: on town", "click:1000,340",
            "town: the hero arrived", "grab:" + after,
            "GameMain:", "alt+F4",
        ];

        var run = ChildProcess.Run(Xvfb, ["--keys-player", PlayerProcess.Dll, "Vondari", .. steps, .. Game(dir, cdn, server, "ann")], WithPassword);

        var explain = $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.Contains("keys ok", run.Output);
        // More than five reported positions show a walk in steps; a single jump to the target
        // would not pass.
        Assert.True(run.Output.Split('\n').Count(l => l.Contains("town: hero at (")) > 5, explain);
        Assert.NotEqual(Centre(new Screenshot(before)), Centre(new Screenshot(after)));
        Assert.True(bob.WaitFor("town: ann is here"), bob.Output);
        Assert.True(bob.WaitFor("town: ann walks"), bob.Output);
    }

    [Fact]
    public void Escape_twice_shows_the_exit_confirmation_over_the_town_and_its_leave_button_ends_the_player_cleanly()
    {
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        var shot = Path.Combine(dir.Path, "exit.png");
        // the first Escape closes the chat line, the second asks; the leave button is right of the middle
        string[] steps =
        [
            "4",
            "sdk: input dialog up", "Escape",
            "input dialog closed", "Escape",
            "exit confirmation up", "grab:" + shot,
            "GameMain:", "click:760,425",
        ];

        var run = ChildProcess.Run(Xvfb, ["--keys-player", PlayerProcess.Dll, "Vondari", .. steps, .. Game(dir, cdn, server, "cai")], WithPassword);

        var explain = $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        // The exit code in this text belongs to the player, so the test fails if the leave button
        // ends it with an error.
        Assert.Contains("player exit 0, keys ok", run.Output);
        Assert.Contains("exit confirmation: leaving the game", run.Output);
        var picture = new Screenshot(shot);
        // The rectangle is 190 × 60 = 11400 pixels, so over half must be the button's red, which
        // leaves room for its caption. Its middle is (760, 425), the point clicked above.
        Assert.True(picture.Count(665, 395, 855, 455, LeaveButton) > 6000, "the leave button is drawn\n" + explain);
    }

    // the exit confirmation's red leave button
    private static bool LeaveButton((int R, int G, int B) p) => p.R is > 150 and < 200 && p.G is > 40 and < 80 && p.B is > 50 and < 95;

    /// <summary>Where the hero's coat is, on average, to the nearest four pixels.</summary>
    private static (int X, int Y) Centre(Screenshot shot)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
            if (Coat(shot.At(x, y)))
            {
                sx += x;
                sy += y;
                n++;
            }
        // Besides proving that the hero is visible, this keeps the divisions below from dividing
        // by zero.
        Assert.True(n > 500, "the hero's coat is on the screen");
        // The result counts cells of four pixels, rounded down: averages of 641 and 643 both give
        // 160, while 644 gives 161. This absorbs many small shifts between two pictures, though
        // not one that crosses a cell edge.
        return ((int)(sx / n / 4), (int)(sy / n / 4));
    }

    private static (int Code, string Output) Run(string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each entry is passed as one argument without shell quoting, which the Xvfb screen
        // setting needs because it contains spaces.
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        WithPassword(info.Environment);
        using var process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read below. Reading
        // them one after the other could block the child on a full pipe and leave both sides
        // waiting.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // A safety net against a hung window, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        // Standard error is appended after all of standard output, so the joined text does not
        // show how their lines interleaved.
        return (process.ExitCode, output + error.Result);
    }
}
