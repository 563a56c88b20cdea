/*
 * Turns the raw argument list into a command name, its operands and its options, and holds the
 * usage text. Parse walks the arguments once, using the private sets to tell flags from options
 * with a value and to know which may repeat. The leading one or two operands then become the name.
 * Only the form of the line is judged here, with a UsageException for bad form; PackValidator
 * takes the result and decides whether the options suit the command.
 */
namespace Vondari.Pack.Cli;

/// <summary>One parsed command: "lzma encode", "publish", … with its operands and options.</summary>
internal sealed record PackOptions(string Name, IReadOnlyList<string> Operands, IReadOnlyDictionary<string, List<string>> Options)
{
    public const string Usage = """
        usage: vondari pack <command>
          lzma encode IN OUT                          compress a file
          lzma decode IN OUT                          decompress a file
          archive create DIR OUT                      pack a directory tree into an archive
          archive list FILE                           list an archive's entries (name, bytes)
          archive extract FILE DIR                    expand an archive into a directory
          manifest create DIR --patch-version V OUT   write the compressed version list of a tree
          bundles SRC OUT                             pack a content folder into bundles and their asset record
          scripts CODE DATA OUT                       pack script and data files into the two script bundles
          map SRC OUT                                 build a map file from its JSON header and picture (and OUT.lzma)
          publish SRC --version V --tree TREE         publish SRC as resource version V into a content-server tree (--cdn TREE too)
              [--platform android|ios|mac|pc] [--base-settings FILE] [--subpackage DIR=NAME ...] [--key PRIVATE.pem]
          package SRC --version V --out DIR           write the package's streaming assets for version V
              [--zip] [--tree TREE [--platform P]] [--subpackage DIR=NAME ...] [--base-settings FILE] [--public-key PUBLIC.pem]
          key create PRIVATE.pem PUBLIC.pem           make a version-list signing key pair (also: keygen)
        """;

    /// <summary>Commands named by one word; every other command is a group and an action.</summary>
    private static readonly HashSet<string> SingleWord = new(StringComparer.Ordinal) { "publish", "package" };

    /// <summary>Options that take a value; <see cref="Flags"/> take none.</summary>
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal)
    {
        "--patch-version", "--version", "--tree", "--platform", "--base-settings", "--subpackage",
        "--key", "--out", "--public-key",
    };

    /// <summary>
    /// An option must be in this set or in Valued, or Parse rejects it as unknown.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--zip" };

    /// <summary>Options that may be given more than once.</summary>
    private static readonly HashSet<string> Repeatable = new(StringComparer.Ordinal) { "--subpackage" };

    public string? PatchVersion => Value("--patch-version");

    /// <summary>The single value of an option, or null when it was not given.</summary>
    public string? Value(string option) => Options.TryGetValue(option, out var values) ? values[0] : null;

    /// <summary>
    /// Gives an empty list, not null, for an option that is absent, so callers can loop over it
    /// directly.
    /// </summary>
    public IReadOnlyList<string> Values(string option) => Options.TryGetValue(option, out var values) ? values : [];

    /// <summary>
    /// The way to read a flag, whose stored value is just an empty text.
    /// </summary>
    public bool Has(string option) => Options.ContainsKey(option);

    /// <summary>Splits the arguments; says nothing yet about whether the files are there.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        var operands = new List<string>();
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // The index also moves inside the loop, when an option takes the following argument as its
        // value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                // A lone "-" is kept as an operand, while "-x" is refused, since there are no
                // short options.
                if (arg.StartsWith('-') && arg.Length > 1)
                    throw new UsageException($"unknown option '{arg}'");
                operands.Add(arg);
                continue;
            }
            // Only the first equals sign splits, so "--subpackage=DIR=NAME" gives the name
            // "--subpackage" and the value "DIR=NAME".
            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg : arg[..equals];
            string value;
            if (Flags.Contains(name))
            {
                if (equals >= 0)
                    throw new UsageException($"{name} takes no value");
                // The empty text is a placeholder that makes the key exist for Has; PackValidator
                // exempts "--zip" from its empty-value check for this reason.
                value = "";
            }
            else if (Valued.Contains(name))
            {
                // "--key=" yields an empty value here, which PackValidator refuses later. Without
                // an equals sign the next argument is taken whatever it looks like, so "--out
                // --zip" makes "--zip" the value.
                if (equals >= 0)
                    value = arg[(equals + 1)..];
                else if (i + 1 < args.Count)
                    value = args[++i];
                else
                    throw new UsageException($"{name} needs a value");
            }
            else
            {
                throw new UsageException($"unknown option '{arg}'");
            }
            // A list is created only when a value is about to be added, so it is never empty and
            // Value can read its first item.
            if (!options.TryGetValue(name, out var values))
                options[name] = values = [];
            else if (!Repeatable.Contains(name))
                throw new UsageException($"{name} is given twice");
            values.Add(value);
        }
        if (operands.Count == 0)
            throw new UsageException("no command given");
        // Options were taken out already, so they may stand anywhere, even before the command:
        // "--zip package SRC" gives the name "package" and the operand SRC.
        if (SingleWord.Contains(operands[0]))
            return new PackOptions(operands[0], operands.Skip(1).ToList(), options);
        if (operands.Count < 2)
            throw new UsageException($"'{operands[0]}' needs an action");
        // "archive create DIR OUT" becomes the name "archive create" with DIR and OUT as operands;
        // the single space matters, as PackValidator looks the name up in this form.
        return new PackOptions(operands[0] + " " + operands[1], operands.Skip(2).ToList(), options);
    }
}
