/*
 * Walks the arguments once from left to right, starting from the default PlayOptions and replacing
 * it with a changed copy for each option. Helpers check the form of paths, URLs, durations and
 * names, and the first bad argument ends the parse with a UsageException. Whether directories
 * exist is not looked at here. No arguments at all gives the defaults.
 */
using System.Globalization;
using Vondari.Engine.Platform;

namespace Vondari.Client.Cli;

/// <summary>Turns "play" arguments into <see cref="PlayOptions"/>, or one line saying what is wrong.</summary>
public static class PlayOptionsParser
{
    public const string Usage =
        "usage: vondari play [--headless] [--data DIR] [--package DIR] [--cdn URL] [--server-list URL] [--device android|ios|pc|mac] " +
        "[--editor] [--exit-at updated|main|subpackages|ingame] [--timeout SECONDS] [--script-limit SECONDS] [--screenshot FILE] [--services URL] [--voice-file WAV] [--login ACCOUNT] [--stdin-input] [--help]";

    public static PlayOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it as an
            // option; call it once per option. A following "--" word counts as a missing value:
            // "--data --headless" fails with "--data needs a value".
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new UsageException($"{arg} needs a value");
            // A repeated option keeps its last value. "--help" does not end the loop, so a bad
            // argument after it still throws.
            o = arg switch
            {
                "--help" or "-h" => o with { Help = true },
                "--headless" => o with { Headless = true },
                "--editor" => o with { Editor = true },
                "--data" => o with { DataDir = PathValue(arg, Value()) },
                "--package" => o with { PackageDir = PathValue(arg, Value()) },
                "--cdn" => o with { Cdn = CdnUrl(Value()) },
                "--server-list" => o with { ServerList = HttpUrl(arg, Value()) },
                "--device" => o with { Device = Device(Value()) },
                "--exit-at" => o with { ExitAt = Stage(Value()) },
                "--timeout" => o with { Timeout = Seconds(Value()) },
                "--script-limit" => o with { ScriptLimit = Seconds(Value(), "--script-limit") },
                "--screenshot" => o with { Screenshot = PathValue(arg, Value()) },
                "--services" => o with { Services = new Uri(HttpUrl("--services", Value())) },
                "--voice-file" => o with { VoiceFile = PathValue(arg, Value()) },
                "--login" => o with { Login = Value() },
                "--stdin-input" => o with { StdinInput = true },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        return o;
    }

    /// <summary>
    /// Returns the path as typed; a relative one stays relative.
    /// </summary>
    private static string PathValue(string option, string v) =>
        string.IsNullOrWhiteSpace(v) || v.Contains('\0')
            ? throw new UsageException($"{option} needs a path, not '{Engine.Storage.SafePath.Printable(v)}'")
            : v;

    private static DeviceKind Device(string v) =>
        DeviceProfile.TryParse(v, out var kind) ? kind : throw new UsageException($"unknown device '{v}' (android, ios, pc or mac)");

    /// <summary>
    /// Names match exactly, so "Main" is refused. ExitStage.None has no name here and is what
    /// remains when the option is absent.
    /// </summary>
    private static ExitStage Stage(string v) => v switch
    {
        "updated" => ExitStage.Updated,
        "main" => ExitStage.Main,
        "subpackages" => ExitStage.Subpackages,
        "ingame" => ExitStage.Ingame,
        _ => throw new UsageException($"unknown stage '{v}' (updated, main, subpackages or ingame)"),
    };

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine, and exponents work: "1e3" is 1000
    /// seconds. The range test also turns away NaN and infinity, and its upper bound keeps
    /// FromSeconds from overflowing.
    /// </summary>
    private static TimeSpan Seconds(string v, string option = "--timeout") =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 1e6
            ? TimeSpan.FromSeconds(s)
            : throw new UsageException($"{option} needs a positive number of seconds, not '{v}'");

    /// <summary>
    /// Trims after the check, and drops all trailing slashes: a value ending in "/pkg//" comes back
    /// ending in "/pkg".
    /// </summary>
    private static string CdnUrl(string v) => HttpUrl("--cdn", v).TrimEnd('/');

    /// <summary>
    /// The pattern groups as Scheme is ("http" or "https"), so a failed TryCreate cannot pass
    /// through the second name. The text is returned as typed, not in the form Uri would normalise
    /// it to.
    /// </summary>
    private static string HttpUrl(string option, string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? v
            : throw new UsageException($"{option} needs an http or https URL, not '{v}'");
}

/// <summary>A bad command line: the message is shown as one line, without a stack trace.</summary>
public sealed class UsageException(string message) : Exception(message);
