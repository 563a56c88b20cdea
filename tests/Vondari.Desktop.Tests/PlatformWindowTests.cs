/*
 * Plays a login, a chat message and a voice message through the real player window, then reads the
 * outcome from its output. The services and content server run in this process, while the child
 * process starts the player and types each step's keys when the awaited text appears.
 */
using Vondari.GameServices;
using Vondari.Testing;

namespace Vondari.Desktop.Tests;

/// <summary>The platform stand-ins in the player's window under Xvfb, typed into with xdotool, against the game's services.</summary>
public class PlatformWindowTests
{
    [Fact]
    public async Task A_player_logs_in_by_typing_answers_an_input_dialog_and_sends_a_voice_message()
    {
        await using var services = await GameServicesHost.StartAsync(o =>
        {
            o.PasswordHashIterations = 1000;
            o.VoiceKeys["1400000001"] = "vondari-sample-voice-key";
        });
        using var dir = new TempDir();
        using var cdn = CdnServer.Start(SamplePackage.Tree);
        string[] game = ["--data", Path.Combine(dir.Path, "data"), "--package", SamplePackage.Package, "--cdn", cdn.BaseUrl,
            "--services", services.BaseUrl.AbsoluteUri, "--timeout", "110"];
        // The first entry is the number of pairs; each pair is the text to wait for and the keys
        // to send then. Whatever follows the pairs goes to the player as arguments.
        string[] steps =
        [
            "3",
            "sdk: login view up", "type:hero\nsecret\n",
            "sdk: input dialog up", "type:hello world\n",
            "voice message done", "alt+F4",
        ];

        var run = ChildProcess.Run(ChildProcess.Xvfb, ["--keys-player", PlayerProcess.Dll, "Vondari", .. steps, .. game]);
        var explain = $"exit {run.ExitCode}\n{run.Output}\n{run.Error}";
        Assert.True(run.ExitCode == 0, explain);
        // The key runner returns 0 even if the player fails or a key was never sent, so this line
        // has to be checked as well.
        Assert.True(run.Output.Contains("player exit 0, keys ok"), explain);
        Assert.Matches(@"logged in as 10001 with a token of 43 characters", run.Output);
        Assert.Contains("input dialog closed: 1 0 hello world", run.Output);
        // Keeps what stands between "voice: " (7 characters) and the first '|', so a space before
        // the bar stays, as in "recording ".
        var voice = run.Output.Split('\n').Where(l => l.Contains("voice: ")).Select(l => l[(l.IndexOf("voice: ", StringComparison.Ordinal) + 7)..].Split('|')[0]).ToArray();
        Assert.Equal(["recording ", "record", "upload", "download", "play"], voice);
        Assert.DoesNotContain("[ERROR]", run.Output);
    }
}
