/*
 * Turns a command line into one command run and a result code. Run answers help requests, rewrites
 * aliases, hands three commands their own operands, and sends the rest through Parse, Validate and
 * Execute. That order matters: Execute indexes operands and takes required option values without
 * checking them. Exceptions raised on the way return to Run, which prints them as one line on
 * stderr and picks the code.
 */
using Vondari.Pack.Cli;
using Vondari.Pack.Commands;
using Vondari.Pack.Package;
using Vondari.Pack.Publish;
using Vondari.Pack.Signing;

namespace Vondari.Pack;

/// <summary>The content tool: parse, validate, run; every failure is one line and a non-zero exit.</summary>
internal static class PackTool
{
    public const int Failed = 1;
    public const int BadUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // An empty command line is a usage mistake, so the help text goes to stderr with BadUsage;
        // help that was asked for goes to stdout with 0.
        if (args.Count == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Count == 0 ? stderr : stdout).Write(PackOptions.Usage);
            return args.Count == 0 ? BadUsage : 0;
        }
        // Aliases are rewritten before dispatch, so the code below knows only the full names.
        args = WithAliases(args);
        try
        {
            // These three receive the arguments after their name and bypass PackOptions and
            // PackValidator, so each has to check its own operands.
            if (args[0] == BundlesCommand.Name) return BundlesCommand.Run(args.Skip(1).ToArray(), stdout, stderr);
            if (args[0] == ScriptsCommand.Name) return ScriptsCommand.Run(args.Skip(1).ToArray(), stdout);
            if (args[0] == Maps.MapCommand.Name) return Maps.MapCommand.Run(args.Skip(1).ToArray(), stdout);
            var options = PackOptions.Parse(args);
            PackValidator.Validate(options);
            return Execute(options, stdout, stderr);
        }
        catch (UsageException e)
        {
            // UsageException is caught ahead of the general handler, which would otherwise turn it
            // into Failed and drop the hint about --help.
            stderr.WriteLine("vondari pack: " + e.Message + " (see vondari pack --help)");
            return BadUsage;
        }
        catch (Exception e)
        {
            stderr.WriteLine("vondari pack: error: " + OneLine(e));
            return Failed;
        }
    }

    private static int Execute(PackOptions options, TextWriter stdout, TextWriter stderr)
    {
        var o = options.Operands;
        // The name has to match exactly, with two-word commands joined by one space.
        return options.Name switch
        {
            "lzma encode" => LzmaCommands.Encode(o[0], o[1], stdout, stderr),
            "lzma decode" => LzmaCommands.Decode(o[0], o[1], stdout, stderr),
            "archive create" => ArchiveCommands.Create(o[0], o[1], stdout, stderr),
            "archive list" => ArchiveCommands.List(o[0], stdout),
            "archive extract" => ArchiveCommands.Extract(o[0], o[1], stdout, stderr),
            "manifest create" => ManifestCommand.Create(o[0], options.PatchVersion!, o[1], stdout, stderr),
            "publish" => Publisher.Run(new PublishRequest(o[0], options.Value("--version")!, options.Value("--tree")!,
                Platform(options), options.Value("--base-settings"), options.Values("--subpackage"), options.Value("--key")), stdout, stderr),
            "package" => PackageBuilder.Run(new PackageRequest(o[0], options.Value("--version")!, options.Value("--out")!,
                options.Has("--zip"), options.Value("--tree"), Platform(options), options.Values("--subpackage"),
                options.Value("--base-settings"), options.Value("--public-key")), stdout, stderr),
            "key create" => CreateKeys(o[0], o[1], stdout),
            _ => throw new UsageException($"unknown command '{options.Name}'"),
        };
    }

    /// <summary>"keygen" is "key create"; "--cdn TREE" names the content-server tree like "--tree".</summary>
    private static IReadOnlyList<string> WithAliases(IReadOnlyList<string> args)
    {
        // For example, "keygen A B" becomes "key create A B". The --cdn replacement applies to an
        // argument in any position.
        IEnumerable<string> all = args[0] == "keygen" ? ["key", "create", .. args.Skip(1)] : args;
        return all.Select(a => a == "--cdn" ? "--tree" : a).ToList();
    }

    /// <summary>
    /// Without --platform, the first entry of ServerPlatforms is used, so reordering that list
    /// changes the default.
    /// </summary>
    private static string Platform(PackOptions options) => options.Value("--platform") ?? PackValidator.ServerPlatforms[0];

    private static int CreateKeys(string privatePath, string publicPath, TextWriter stdout)
    {
        KeyFiles.Create(privatePath, publicPath);
        stdout.WriteLine($"{privatePath}: new P-256 signing key (keep it secret); {publicPath}: its public key");
        return 0;
    }

    /// <summary>
    /// Line breaks become spaces to keep the error on one line; a blank message falls back to the
    /// exception's type name.
    /// </summary>
    private static string OneLine(Exception e) =>
        e.Message.ReplaceLineEndings(" ").Trim() is { Length: > 0 } text ? text : e.GetType().Name;
}
