/*
 * Checks the player's option handling inside the test process. PlayOptionsParser turns arguments
 * into options or throws a UsageException with the message for the user, DefaultDataDir works out
 * a path from two given values, and EnvironmentCheck tests the directories in finished options.
 * The tests call these separately, so a failure points to one of them.
 */
using Vondari.Client.Cli;
using Vondari.Engine.Platform;

namespace Vondari.Client.Tests;

public class PlayOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = PlayOptionsParser.Parse(["--headless", "--data", "d", "--package", "p", "--cdn", "http://127.0.0.1:9/", "--device", "ios",
            "--editor", "--exit-at", "updated", "--timeout", "2.5", "--screenshot", "s.png"]);
        Assert.Equal((true, "d", "p", "http://127.0.0.1:9", DeviceKind.Ios, true, ExitStage.Updated, TimeSpan.FromSeconds(2.5), "s.png"),
            (o.Headless, o.DataDir, o.PackageDir, o.Cdn, o.Device, o.Editor, o.ExitAt, o.Timeout, o.Screenshot));
    }

    [Fact]
    public void The_script_time_limit_is_a_number_of_seconds() =>
        Assert.Equal(TimeSpan.FromSeconds(2.5), PlayOptionsParser.Parse(["--script-limit", "2.5"]).ScriptLimit);

    [Fact]
    public void The_server_list_address_is_taken_as_given() =>
        Assert.Equal("http://127.0.0.1:9/serverlist.json", PlayOptionsParser.Parse(["--server-list", "http://127.0.0.1:9/serverlist.json"]).ServerList);

    [Fact]
    public void The_defaults_are_an_android_device_and_no_stop()
    {
        // No arguments at all is valid input; a null timeout and the stage None mean that nothing
        // ends the run early.
        var o = PlayOptionsParser.Parse([]);
        Assert.Equal((DeviceKind.Android, ExitStage.None, (TimeSpan?)null, false), (o.Device, o.ExitAt, o.Timeout, o.Headless));
    }

    /// <summary>
    /// An option name is not accepted as a value, so "--data --headless" counts as a missing value,
    /// whereas "-3" is taken as the value and then refused. The lines with trailing spaces stand
    /// for empty values: "--data " splits into "--data" and "", which gets the message about a path
    /// instead of the one about a missing value.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--device", "--device needs a value")]
    [InlineData("--device phone", "unknown device 'phone'")]
    [InlineData("--exit-at login", "unknown stage 'login'")]
    [InlineData("--timeout -3", "--timeout needs a positive number of seconds")]
    [InlineData("--timeout soon", "--timeout needs a positive number of seconds")]
    [InlineData("--script-limit 0", "--script-limit needs a positive number of seconds")]
    [InlineData("--cdn ftp://x", "--cdn needs an http or https URL")]
    [InlineData("--server-list tcp://x", "--server-list needs an http or https URL")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--data ", "--data needs a path, not ''")]
    [InlineData("--package  ", "--package needs a path")]
    [InlineData("--screenshot ", "--screenshot needs a path")]
    public void Bad_options_get_one_line_naming_the_problem(string args, string message)
    {
        // This Split keeps empty entries, which the cases with trailing spaces depend on.
        var e = Assert.Throws<UsageException>(() => PlayOptionsParser.Parse(args.Split(' ')));
        // Only the start is compared, since a message may go on, for example with the list of
        // known stages.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The first value counts only if it is an absolute path; empty, relative or null falls back to
    /// .local/share under the home directory. If home is not absolute either, the result is empty
    /// rather than a path relative to the working directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/vondari")]
    [InlineData("", "/home/u", "/home/u/.local/share/vondari")]
    [InlineData("relative", "/home/u", "/home/u/.local/share/vondari")]
    [InlineData(null, "", "")]
    [InlineData(null, "relative/home", "")]
    public void The_default_data_directory_is_under_the_users_data_home_and_empty_without_one(string? xdg, string? home, string expected) =>
        Assert.Equal(expected, PlayOptions.DefaultDataDir(xdg, home));

    [Fact]
    public void Without_a_home_directory_the_run_is_refused_with_a_word_instead_of_writing_below_the_working_directory()
    {
        // An empty DataDir is what DefaultDataDir returns when there is no usable home.
        var e = Assert.Throws<UsageException>(() => EnvironmentCheck.Validate(new PlayOptions { DataDir = "" }));
        Assert.StartsWith("no home directory to keep the game's data in", e.Message);
    }

    [Fact]
    public void A_missing_package_or_an_unwritable_data_directory_is_refused()
    {
        var root = Directory.CreateTempSubdirectory("vondari-env-").FullName;
        try
        {
            // The data directory exists here, so the missing package is the only thing to complain
            // about.
            var missing = Assert.Throws<UsageException>(() =>
                EnvironmentCheck.Validate(new PlayOptions { PackageDir = Path.Combine(root, "none"), DataDir = root }));
            Assert.Contains("package directory not found", missing.Message);

            // With a Scenes directory inside, pkg gets past the package check, and the data
            // directory is what fails.
            Directory.CreateDirectory(Path.Combine(root, "pkg", "Scenes"));
            // A plain file in the place of a parent directory blocks creation for every user,
            // whereas removed write permissions would not stop root.
            var blocker = Path.Combine(root, "file");
            File.WriteAllText(blocker, "");
            var unwritable = Assert.Throws<UsageException>(() =>
                EnvironmentCheck.Validate(new PlayOptions { PackageDir = Path.Combine(root, "pkg"), DataDir = Path.Combine(blocker, "data") }));
            Assert.Contains("data directory is not writable", unwritable.Message);
        }
        finally
        {
            // In a finally block, so that a failed assertion leaves no temporary directory behind.
            Directory.Delete(root, true);
        }
    }
}
