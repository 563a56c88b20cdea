/*
 * Checks a PackOptions against a table of commands, their operands and their options. Validate
 * goes from the general to the particular: command, operand count, option names, option values,
 * and last the paths on disk. It throws a UsageException at the first problem and returns quietly
 * otherwise, so each check may rely on those before it. The disk is only looked at, never changed.
 */
using Vondari.Engine.Storage;

namespace Vondari.Pack.Cli;

/// <summary>Checks a parsed command before any work: known command, operands, options, inputs present.</summary>
internal static class PackValidator
{
    /// <summary>
    /// The operand names are more than labels: their number is the count demanded, and "DIR",
    /// "SRC", "IN", "FILE" and "OUT" select the disk checks at the end of Validate.
    /// </summary>
    private sealed record Shape(string[] Operands, string[] Required, string[] Allowed);

    /// <summary>
    /// Keys must match the names that PackOptions.Parse builds. An option in neither list of its
    /// command is refused.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["lzma encode"] = new(["IN", "OUT"], [], []),
        ["lzma decode"] = new(["IN", "OUT"], [], []),
        ["archive create"] = new(["DIR", "OUT"], [], []),
        ["archive list"] = new(["FILE"], [], []),
        ["archive extract"] = new(["FILE", "DIR"], [], []),
        ["manifest create"] = new(["DIR", "OUT"], ["--patch-version"], []),
        ["publish"] = new(["SRC"], ["--version", "--tree"], ["--platform", "--base-settings", "--subpackage", "--key"]),
        ["package"] = new(["SRC"], ["--version", "--out"],
            ["--zip", "--tree", "--platform", "--subpackage", "--base-settings", "--public-key"]),
        ["key create"] = new(["PRIVATE.pem", "PUBLIC.pem"], [], []),
    };

    /// <summary>Options naming files that must exist.</summary>
    private static readonly string[] InputFiles = ["--base-settings", "--key", "--public-key"];

    public static void Validate(PackOptions options)
    {
        if (!Shapes.TryGetValue(options.Name, out var shape))
            throw new UsageException($"unknown command '{options.Name}'");
        // "lzma encode a" has one operand where two are due, so the message reads "'lzma encode'
        // takes IN OUT".
        if (options.Operands.Count != shape.Operands.Length)
            throw new UsageException($"'{options.Name}' takes {string.Join(" ", shape.Operands)}");
        if (options.Operands.Any(string.IsNullOrWhiteSpace))
            throw new UsageException($"'{options.Name}' was given an empty path");
        foreach (var required in shape.Required)
        {
            // The hint is guessed from the option's name: "--version" and "--patch-version" ask
            // for V, "--tree" and "--out" for DIR. A required option of another sort would need
            // its own word.
            if (!options.Has(required))
                throw new UsageException($"'{options.Name}' needs {required} {(required.Contains("version") ? "V" : "DIR")}");
        }
        foreach (var given in options.Options.Keys)
        {
            if (!shape.Required.Contains(given) && !shape.Allowed.Contains(given))
                throw new UsageException($"'{options.Name}' takes no {given}");
        }
        foreach (var (name, values) in options.Options)
        {
            // Parse stores an empty text for "--zip"; any new flag would need the same exemption.
            if (name != "--zip" && values.Any(string.IsNullOrWhiteSpace))
                throw new UsageException($"{name} was given an empty value");
        }

        // The slash has its own test because the value must be one folder name, not a path of
        // several.
        if (options.PatchVersion is { } patchVersion && (patchVersion.Contains('/') || SafePath.Problem(patchVersion) is not null))
            throw new UsageException($"the patch version '{SafePath.Printable(patchVersion)}' is not a plain folder name");
        if (options.Value("--version") is { } version && !IsResourceVersion(version))
            throw new UsageException($"the version '{SafePath.Printable(version)}' is not a resource version (decimal digits)");
        if (options.Value("--platform") is { } platform && !ServerPlatforms.Contains(platform))
            throw new UsageException($"the platform '{SafePath.Printable(platform)}' is none of {string.Join(", ", ServerPlatforms)}");
        // Only "package" needs this rule, since "publish" already requires "--tree".
        if (options.Has("--platform") && options.Name == "package" && !options.Has("--tree"))
            throw new UsageException("'package' takes --platform only with --tree");
        if (options.Has("--tree") && options.Has("--subpackage") && options.Name == "package")
            throw new UsageException("'package' with --tree takes the sub-packages from the tree, not from --subpackage");
        // None of these options is repeatable, so Value sees the whole of what was given.
        foreach (var option in InputFiles)
        {
            if (options.Value(option) is { } file && !File.Exists(file))
                throw new UsageException($"{option} file '{file}' does not exist");
        }

        // Every shape has at least one operand and the count has been matched, so the first is
        // there.
        var input = options.Operands[0];
        // An operand name outside these cases, such as "PRIVATE.pem", gets no existence check.
        switch (shape.Operands[0])
        {
            case "DIR" or "SRC" when !Directory.Exists(input):
                throw new UsageException($"directory '{input}' does not exist");
            case "IN" or "FILE" when !File.Exists(input):
                throw new UsageException($"file '{input}' does not exist");
        }
        // An existing file passes. The second operand of "archive extract" is named "DIR", so an
        // existing directory is accepted there.
        if (shape.Operands.Length > 1 && shape.Operands[1] == "OUT" && Directory.Exists(options.Operands[1]))
            throw new UsageException($"'{options.Operands[1]}' is a directory, not an output file");
    }

    /// <summary>The platforms of the content-server layout; the first is the default.</summary>
    public static readonly string[] ServerPlatforms = ["android", "ios", "mac", "pc"];

    /// <summary>
    /// A resource version is written into the base settings, whose readers take it as decimal
    /// digits; it also names the patch folder.
    /// </summary>
    public static bool IsResourceVersion(string version) =>
        version.Length is > 0 and <= 32 && version.All(char.IsAsciiDigit);
}
