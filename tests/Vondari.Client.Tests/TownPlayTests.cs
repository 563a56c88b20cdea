using System.Globalization;
using System.Text.RegularExpressions;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>
/// The sample game end to end without a window, on the real content and game servers: log in,
/// stand in the town, walk to clicked points along the found route, talk to an NPC, chat, and
/// take the portal to the harbour once the sub-package is in, walk there and take its portal back.
/// Clicks arrive on standard input.
/// </summary>
public partial class TownPlayTests
{
    // The headless screen and the town's camera: 0.6 units above and below the hero, kept inside the art.
    private const float Width = 1920, Height = 1080, HalfHeight = 0.6f, HalfWidth = HalfHeight * Width / Height;
    private const float Left = -0.05f, Right = 3.15f, Bottom = 0.03f, Top = 1.95f;

    /// <summary>A headless player on the sample package that logs in as <paramref name="account"/> and reads clicks from standard input.</summary>
    private static InteractivePlayer StartPlayer(string data, CdnServer cdn, GameServerProcess server, string account) =>
        InteractivePlayer.Start(["--headless", "--data", data, "--package", SamplePackage.Package,
            "--cdn", cdn.BaseUrl, "--server-list", server.BaseUrl + "/serverlist.json", "--services", server.BaseUrl,
            "--login", account, "--stdin-input", "--timeout", "110"], env => env["VONDARI_PASSWORD"] = account + "-secret");

    [Fact]
    public void A_player_logs_in_walks_the_town_chats_and_takes_the_portal_to_the_harbour_and_back()
    {
        using var dir = new TempDir("vondari-town-");
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        using var player = StartPlayer(dir.CreateDirectory("data"), cdn, server, "ann");

        Assert.True(player.WaitFor("town: the hero stands on town at (0.60, 0.95)"), player.Output);
        Assert.Contains("online: logged in as ann", player.Output);

        var hero = WalkTo(player, (1.6f, 0.95f), 1);
        var steps = player.Lines("town: hero at (").Select(Point).ToArray();
        Assert.True(steps.Length > 5, player.Output);
        // a steady walk: no frame's step longer than the town's 0.8 units a second over the longest
        // frame the engine counts (a third of a second), however slow a frame of a busy machine is
        var lengths = steps.Zip(steps.Skip(1), Distance).ToArray();
        Assert.All(lengths, d => Assert.InRange(d, 0, 0.8f / 3 + 0.005f));
        Assert.True(Distance(hero, (1.6f, 0.95f)) < 0.1f, player.Output);

        Click(player, hero, (1.0f, 1.2f));
        Assert.True(player.WaitFor("town: 长老: "), player.Output);

        player.Send("type hello town");
        Assert.True(player.WaitFor("online: [ann] hello town"), player.Output);

        // beside the upper house, under its roof, the hero is see-through; out on the road again, solid
        hero = WalkTo(player, (2.0f, 1.5f), 2, hero);
        Assert.EndsWith("opacity 0.3", player.Lines("town: hero at (")[^1]);
        Assert.True(player.WaitFor("all sub-packages are here"), player.Output);
        hero = WalkTo(player, (2.5f, 0.95f), 3, hero);
        Assert.EndsWith("opacity 1.0", player.Lines("town: hero at (")[^1]);
        hero = WalkTo(player, (2.9f, 1.4f), 4, hero);
        Assert.DoesNotContain("town: the hero stands on harbour", player.Output);
        WalkTo(player, (2.9f, 1.7f), 5, hero);
        Assert.True(player.WaitFor("town: the hero stands on harbour at (0.50, 0.50)"), player.Output);
        Assert.True(player.WaitFor("map loaded: 1002"), player.Output);

        // the harbour's ground, from its sub-package, takes clicks too; its portal leads back
        var walked = player.Lines("town: hero at (").Length;
        hero = WalkTo(player, (1.0f, 0.6f), 6, (0.5f, 0.5f));
        Assert.True(Distance(hero, (1.0f, 0.6f)) < 0.1f, player.Output);
        Assert.True(player.Lines("town: hero at (").Length > walked + 5, player.Output);
        hero = WalkTo(player, (0.5f, 1.15f), 7, hero);
        Assert.DoesNotContain("传送门: 返回小镇", player.Output);
        WalkTo(player, (0.2f, 1.7f), 8, hero);
        Assert.True(player.WaitFor("town: the hero stands on town", 2), player.Output);
        Assert.DoesNotContain("town: no art", player.Output);
        Assert.DoesNotContain("[ERROR]", player.Output);
    }

    [Fact]
    public void The_chat_line_opens_the_payment_view_and_keeps_a_capture_on_its_two_commands()
    {
        using var dir = new TempDir("vondari-town-");
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        var data = dir.CreateDirectory("data");
        using var player = StartPlayer(data, cdn, server, "cai");
        Assert.True(player.WaitFor("online: logged in as cai"), player.Output);
        Assert.True(player.WaitFor("sdk: input dialog up"), player.Output);

        player.Send("type /pay");
        Assert.True(player.WaitFor("sdk: payment view up"), player.Output);
        player.Send("type /photo");
        Assert.True(player.WaitFor("capture written to "), player.Output);

        Assert.Single(Directory.GetFiles(Path.Combine(data, "captures"), "*.jpg"));
        Assert.DoesNotContain("online: [cai] /", player.Output);
    }

    [Fact]
    public void Escape_asks_before_leaving_cancel_and_a_second_escape_go_back_to_the_game_and_confirm_quits_cleanly()
    {
        using var dir = new TempDir("vondari-town-");
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var server = GameServerProcess.Start();
        using var player = StartPlayer(dir.CreateDirectory("data"), cdn, server, "dan");
        Assert.True(player.WaitFor("town: the hero stands on town"), player.Output);
        Assert.True(player.WaitFor("sdk: input dialog up"), player.Output);

        // the first Escape closes the chat line, the second asks
        player.Send("key escape");
        Assert.True(player.WaitFor("input dialog closed: 1 "), player.Output);
        Assert.DoesNotContain("exit confirmation up", player.Output);
        player.Send("key escape");
        Assert.True(player.WaitFor("exit confirmation up"), player.Output);
        player.Send(ExitButton(cancel: true));
        Assert.True(player.WaitFor("exit confirmation closed"), player.Output);
        // back in the game: the ground walks the hero again, and the walk brings the chat line back
        Click(player, (0.6f, 0.95f), (1.0f, 0.95f));
        Assert.True(player.WaitFor("town: the hero arrived at"), player.Output);
        Assert.True(player.WaitFor("sdk: input dialog up", 2), player.Output);

        player.Send("key escape");
        Assert.True(player.WaitFor("input dialog closed: 1 ", 2), player.Output);
        player.Send("key escape");
        Assert.True(player.WaitFor("exit confirmation up", 2), player.Output);
        player.Send("key escape");
        Assert.True(player.WaitFor("exit confirmation closed", 2), player.Output);
        player.Send("key escape");
        Assert.True(player.WaitFor("exit confirmation up", 3), player.Output);
        player.Send(ExitButton(cancel: false));

        Assert.Equal(0, player.WaitForExit());
        Assert.Contains("exit confirmation: leaving the game", player.Output);
        Assert.DoesNotContain("[ERROR]", player.Output);
    }

    /// <summary>A click on a button of the exit confirmation: the root canvas is 1280 × 720 scaled to the screen's height.</summary>
    private static string ExitButton(bool cancel)
    {
        var scale = Height / 720;
        return string.Create(CultureInfo.InvariantCulture, $"click {Width / 2 + (cancel ? -120 : 120) * scale:0} {Height / 2 + 65 * scale:0}");
    }

    /// <summary>Clicks the ground at a world point and waits for the hero's arrival there, the how-many-th.</summary>
    private static (float X, float Y) WalkTo(InteractivePlayer player, (float X, float Y) target, int arrival, (float X, float Y)? from = null)
    {
        Click(player, from ?? (0.6f, 0.95f), target);
        Assert.True(player.WaitFor("town: the hero arrived at", arrival), player.Output);
        return Point(player.Lines("town: the hero arrived at")[arrival - 1]);
    }

    /// <summary>A click at the screen pixel where the world point is, with the camera on the hero.</summary>
    private static void Click(InteractivePlayer player, (float X, float Y) hero, (float X, float Y) at)
    {
        var cx = Math.Clamp(hero.X, Left + HalfWidth, Right - HalfWidth);
        var cy = Math.Clamp(hero.Y, Bottom + HalfHeight, Top - HalfHeight);
        var pixels = Height / (2 * HalfHeight);
        var x = Width / 2 + (at.X - cx) * pixels;
        var y = Height / 2 - (at.Y - cy) * pixels;
        Assert.InRange(x, 0, Width);
        Assert.InRange(y, 0, Height);
        player.Send(string.Create(CultureInfo.InvariantCulture, $"click {x:0} {y:0}"));
    }

    private static (float X, float Y) Point(string line)
    {
        var m = PointPattern().Match(line);
        Assert.True(m.Success, line);
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static float Distance((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    [GeneratedRegex(@"\((-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex PointPattern();
}
