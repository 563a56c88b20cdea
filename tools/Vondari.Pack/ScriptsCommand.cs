/*
 * Turns two source directories into two bundle files with the same builder, naming them by the
 * loader's own constants so that writer and reader agree.
 */
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Assets;

namespace Vondari.Pack;

/// <summary>"scripts CODE DATA OUT": the script bundle and the data bundle that the module loader reads.</summary>
internal static class ScriptsCommand
{
    public const string Name = "scripts";

    public static int Run(IReadOnlyList<string> operands, TextWriter stdout)
    {
        if (operands.Count != 3) throw new UsageException("'scripts' takes CODE DATA OUT");
        var (code, data, output) = (operands[0], operands[1], operands[2]);
        if (!Directory.Exists(code)) throw new UsageException($"directory '{code}' does not exist");
        Directory.CreateDirectory(output);
        // Each bundle is built whole in memory before its write starts, so a build that throws
        // leaves that bundle's existing file as it was.
        AtomicFile.WriteAllBytes(Path.Combine(output, LuaAssetLoader.CodeBundle), ScriptBundleBuilder.Build(code));
        AtomicFile.WriteAllBytes(Path.Combine(output, LuaAssetLoader.DataBundle), ScriptBundleBuilder.Build(data));
        stdout.WriteLine($"wrote {LuaAssetLoader.CodeBundle} and {LuaAssetLoader.DataBundle} to {output}");
        return 0;
    }
}
