namespace Vondari.Pack.Cli;

/// <summary>One parsed command: "lzma encode", "archive list", … with its operands and options.</summary>
internal sealed record PackOptions(string Group, string Action, IReadOnlyList<string> Operands, string? PatchVersion)
{
    public string Name => Group + " " + Action;

    public const string Usage = """
        usage: vondari pack <command>
          lzma encode IN OUT                          compress a file
          lzma decode IN OUT                          decompress a file
          archive create DIR OUT                      pack a directory tree into an archive
          archive list FILE                           list an archive's entries (name, bytes)
          archive extract FILE DIR                    expand an archive into a directory
          manifest create DIR --patch-version V OUT   write the compressed version list of a tree
          bundles SRC OUT                             pack a content folder into bundles and their asset record
        """;

    /// <summary>Splits the arguments; says nothing yet about whether the files are there.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        var operands = new List<string>();
        string? patchVersion = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--patch-version")
            {
                if (i + 1 >= args.Count)
                    throw new UsageException("--patch-version needs a value");
                if (patchVersion is not null)
                    throw new UsageException("--patch-version is given twice");
                patchVersion = args[++i];
            }
            else if (arg.StartsWith("--patch-version=", StringComparison.Ordinal))
            {
                if (patchVersion is not null)
                    throw new UsageException("--patch-version is given twice");
                patchVersion = arg["--patch-version=".Length..];
            }
            else if (arg.StartsWith('-') && arg.Length > 1)
            {
                throw new UsageException($"unknown option '{arg}'");
            }
            else
            {
                operands.Add(arg);
            }
        }
        if (operands.Count < 2)
            throw new UsageException(operands.Count == 0 ? "no command given" : $"'{operands[0]}' needs an action");
        return new PackOptions(operands[0], operands[1], operands.Skip(2).ToList(), patchVersion);
    }
}
