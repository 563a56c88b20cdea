/*
 * Runs the content server, the sample game server and the player as one online session, passing
 * the player both addresses, and looks in its output for the login and the returned chat line.
 */
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>The sample game online: the player's scripts reach the sample game server through the server list.</summary>
public class OnlinePlayTests
{
    [Fact]
    public void TheScriptsLogInAndHearTheirChatLineBack()
    {
        using var dir = new TempDir("vondari-online-");
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        using var game = GameServerProcess.Start();
        string[] args = ["--headless", "--data", dir.CreateDirectory("data"), "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl,
            "--server-list", game.BaseUrl + "/serverlist.json", "--timeout", "90"];

        // The arguments name no exit stage, so the awaited chat line is what ends the run. Killed
        // being true shows that it came before the player ended by itself or reached its 90
        // seconds.
        var run = PlayerProcess.Play(args, killAt: (_, line) => line.Contains("online: chat came back", StringComparison.Ordinal));

        Assert.True(run.Killed, run.Output);
        Assert.Contains("online: logged in as hero", run.Output);
        Assert.Contains("online: chat came back: hello from hero", run.Output);
    }
}
