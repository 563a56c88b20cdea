using Vondari.Engine.Bundles;
using Vondari.Engine.Storage;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Assets;

/// <summary>
/// Packs script files into the script bundle and data files into the data bundle, one text asset
/// per file named by its file name alone, as the module loader looks them up. Same input, same bytes.
/// </summary>
public static class ScriptBundleBuilder
{
    public static byte[] Build(string directory)
    {
        var writer = new BundleWriter();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(directory)) return writer.ToArray();
        var files = Directory.GetFiles(directory, "*" + ScriptExtension.Dotted, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(directory, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            SafePath.Check(relative);
            var name = Path.GetFileNameWithoutExtension(relative);
            if (seen.TryGetValue(name, out var other))
                throw new InvalidDataException($"{relative} and {other} share the name '{name}'; script names must be unique");
            seen[name] = relative;
            writer.Add(name, BundleObjectKind.TextAsset, File.ReadAllBytes(Path.Combine(directory, relative)));
        }
        return writer.ToArray();
    }
}
