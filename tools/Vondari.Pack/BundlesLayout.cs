using System.Text.Json;
using Vondari.Engine.Bundles;
using Vondari.Engine.Storage;

namespace Vondari.Pack;

/// <summary>
/// How a content folder packs: the folders named in its "bundles.json" pack whole as ".folder"
/// bundles, every other file as its own ".single" bundle; the same file lists what each logical
/// path needs besides its own bundle, and which source folders write their bundles into a
/// subfolder of the output (a sub-package's folder) rather than beside the record
/// (docs/bundle-packing.md).
/// </summary>
internal sealed record BundlesLayout(IReadOnlySet<string> Folders, IReadOnlyDictionary<string, string[]> Dependencies,
    IReadOnlyDictionary<string, string>? Subfolders = null)
{
    public const string FileName = "bundles.json";
    public const int MaxFileBytes = 4 << 20;

    public const string TemplateSuffix = ".prefab.json";

    public static BundlesLayout Read(string sourceRoot)
    {
        var file = Path.Combine(sourceRoot, FileName);
        if (!File.Exists(file)) return new BundlesLayout(new HashSet<string>(), new Dictionary<string, string[]>());
        if (new FileInfo(file).Length > MaxFileBytes) throw new InvalidDataException($"{FileName} is larger than {MaxFileBytes} bytes");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName} is not a JSON object");
            var folders = new HashSet<string>(StringComparer.Ordinal);
            if (root.TryGetProperty("folders", out var f))
                foreach (var item in f.EnumerateArray()) folders.Add(Checked(item.GetString(), "folder"));
            var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
            if (root.TryGetProperty("dependencies", out var d))
                foreach (var p in d.EnumerateObject())
                    dependencies[Checked(p.Name, "logical path")] = p.Value.EnumerateArray().Select(v => Checked(v.GetString(), "dependency")).ToArray();
            // "subfolders": output subfolder -> the source folders whose files' bundles it receives
            var subfolders = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("subfolders", out var sub))
                foreach (var p in sub.EnumerateObject())
                {
                    var target = Checked(p.Name, "subfolder");
                    foreach (var item in p.Value.EnumerateArray())
                    {
                        var source = Checked(item.GetString(), "folder");
                        if (!subfolders.TryAdd(source, target)) throw new InvalidDataException($"{FileName}: folder \"{source}\" is given to two subfolders");
                    }
                }
            foreach (var source in subfolders.Keys)
                if (subfolders.Keys.FirstOrDefault(other => other != source && Below(source, other)) is { } outer)
                    throw new InvalidDataException($"{FileName}: folder \"{source}\" lies inside \"{outer}\", which is given to a subfolder already");
            return new BundlesLayout(folders, dependencies, subfolders);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{FileName} is not valid: {e.Message}");
        }
    }

    /// <summary>
    /// Source files whose name ends in two parts: the kind they pack as, and whether the logical
    /// path keeps the first part (a template "hero.prefab.json" is "hero.prefab"; the object is "hero").
    /// </summary>
    private static readonly (string Suffix, BundleObjectKind Kind)[] Compound =
    [
        (TemplateSuffix, BundleObjectKind.Template),
        (".mat.json", BundleObjectKind.MaterialRecord),
        (".material.json", BundleObjectKind.Material),
        (".mesh.json", BundleObjectKind.Mesh),
        (".anim.json", BundleObjectKind.AnimationClip),
        (".controller.json", BundleObjectKind.AnimatorController),
        (".avatar.json", BundleObjectKind.Avatar),
    ];

    private static string? CompoundSuffixOf(string relative) =>
        Compound.FirstOrDefault(c => relative.EndsWith(c.Suffix, StringComparison.OrdinalIgnoreCase)).Suffix;

    /// <summary>A content file's logical path: its relative path, a two-part name losing the ".json" it is stored with.</summary>
    public static string LogicalPathOf(string relative) =>
        CompoundSuffixOf(relative) is not null ? relative[..^".json".Length] : relative;

    /// <summary>The name of an object inside its bundle: the file name without its extension (both parts of a two-part one).</summary>
    public static string ObjectNameOf(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        if (CompoundSuffixOf(name) is { } suffix && name.Length > suffix.Length) return name[..^suffix.Length];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    public static BundleObjectKind KindOf(string relative)
    {
        if (CompoundSuffixOf(relative) is { } suffix) return Compound.First(c => c.Suffix == suffix).Kind;
        return Path.GetExtension(relative).ToLowerInvariant() switch
        {
            ".png" => BundleObjectKind.Texture,
            ".txt" or ".json" or ".lua" => BundleObjectKind.TextAsset,
            ".ttf" => BundleObjectKind.Font,
            ".shader" => BundleObjectKind.Shader,
            ".obj" => BundleObjectKind.Mesh,
            _ => BundleObjectKind.Data,
        };
    }

    /// <summary>
    /// The bundle a file packs into: its folder's when that folder is listed, else its own; below
    /// the output subfolder that its source folder is given to, if any ("map2/textures$harbour$sea.png.single").
    /// </summary>
    public string BundleOf(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var folder = slash < 0 ? "" : relative[..slash];
        var name = Folders.Contains(folder) ? PhysicalPath(folder, ".folder") : PhysicalPath(LogicalPathOf(relative), ".single");
        return SubfolderOf(relative) is { } subfolder ? subfolder + "/" + name : name;
    }

    /// <summary>The output subfolder of a file's bundle, or null when it lies beside the record.</summary>
    public string? SubfolderOf(string relative) =>
        (Subfolders ?? new Dictionary<string, string>()).FirstOrDefault(p => Below(relative, p.Key)).Value;

    private static bool Below(string path, string folder) => path.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>Lower case, "$" for "/", then the packing unit's suffix.</summary>
    public static string PhysicalPath(string projectPath, string suffix) =>
        projectPath.ToLowerInvariant().Replace('/', '$') + suffix;

    private static string Checked(string? name, string what)
    {
        if (SafePath.Problem(name) is { } problem) throw new InvalidDataException($"{FileName}: {what} \"{SafePath.Printable(name)}\": {problem}");
        return name!;
    }
}
