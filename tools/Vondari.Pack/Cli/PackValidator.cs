using Vondari.Engine.Storage;

namespace Vondari.Pack.Cli;

/// <summary>Checks a parsed command before any work: known command, operand count, inputs present.</summary>
internal static class PackValidator
{
    private static readonly Dictionary<string, string[]> Shapes = new(StringComparer.Ordinal)
    {
        ["lzma encode"] = ["IN", "OUT"],
        ["lzma decode"] = ["IN", "OUT"],
        ["archive create"] = ["DIR", "OUT"],
        ["archive list"] = ["FILE"],
        ["archive extract"] = ["FILE", "DIR"],
        ["manifest create"] = ["DIR", "OUT"],
    };

    public static void Validate(PackOptions options)
    {
        if (!Shapes.TryGetValue(options.Name, out var shape))
            throw new UsageException($"unknown command '{options.Name}'");
        if (options.Operands.Count != shape.Length)
            throw new UsageException($"'{options.Name}' takes {string.Join(" ", shape)}");
        if (options.Operands.Any(string.IsNullOrWhiteSpace))
            throw new UsageException($"'{options.Name}' was given an empty path");

        var isManifest = options.Name == "manifest create";
        if (isManifest)
        {
            if (string.IsNullOrEmpty(options.PatchVersion))
                throw new UsageException("'manifest create' needs --patch-version V");
            if (options.PatchVersion.Contains('/') || SafePath.Problem(options.PatchVersion) is not null)
                throw new UsageException($"the patch version '{SafePath.Printable(options.PatchVersion)}' is not a plain folder name");
        }
        else if (options.PatchVersion is not null)
        {
            throw new UsageException($"'{options.Name}' takes no --patch-version");
        }

        var input = options.Operands[0];
        if (shape[0] == "DIR" ? !Directory.Exists(input) : !File.Exists(input))
            throw new UsageException($"{(shape[0] == "DIR" ? "directory" : "file")} '{input}' does not exist");
        if (shape.Length > 1 && shape[1] == "OUT" && Directory.Exists(options.Operands[1]))
            throw new UsageException($"'{options.Operands[1]}' is a directory, not an output file");
    }
}
