/*
 * Works out, without writing anything, the members of each bundle and the record of bundles per
 * logical path. Build first assigns every file to a bundle and refuses clashes, then checks that
 * declared dependencies exist, and only then resolves them recursively through PhysicalPaths. Bad
 * input ends in an InvalidDataException.
 */
using Vondari.Pack.Commands;
using Vondari.Shell.Assets;

namespace Vondari.Pack;

/// <summary>Which files go into which bundle, and the record of every logical path's bundles.</summary>
internal sealed record BundlesPlan(SortedDictionary<string, List<TreeFile>> Bundles, AssetRecordScriptableObject Record)
{
    public static BundlesPlan Build(BundlesLayout layout, IReadOnlyList<TreeFile> files)
    {
        var bundles = new SortedDictionary<string, List<TreeFile>>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        // For each bundle, the folder or logical path that claimed it, in its original case.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var logical = BundlesLayout.LogicalPathOf(file.Name);
            var physical = layout.BundleOf(file.Name);
            if (physical == AssetManager.ASSET_RECORD_NAME) throw new InvalidDataException($"{file.Name} would overwrite the asset record");
            if (!bundleOf.TryAdd(logical, physical)) throw new InvalidDataException($"two files have the logical path {logical}");
            // Bundle names are lower case, so two paths that differ only in case would share one file.
            var unit = physical.EndsWith(AssetLoader.POSTFIX_FOLDER, StringComparison.Ordinal) ? logical[..Math.Max(0, logical.LastIndexOf('/'))] : logical;
            // "UI/a.png" and "ui/a.png", packed singly, both give "ui$a.png.single", but their
            // units differ, so the second is refused. Files of one folder bundle share the folder
            // as their unit and pass.
            if (owner.TryGetValue(physical, out var first) && first != unit)
                throw new InvalidDataException($"{first} and {unit} would both pack into {physical}");
            owner[physical] = unit;
            if (!bundles.TryGetValue(physical, out var members)) bundles[physical] = members = new List<TreeFile>();
            // Object names lack the extension, so "a.png" and "a.txt" clash within one folder
            // bundle.
            if (members.Any(m => BundlesLayout.ObjectNameOf(m.Name) == BundlesLayout.ObjectNameOf(file.Name)))
                throw new InvalidDataException($"{physical} would hold two objects named {BundlesLayout.ObjectNameOf(file.Name)}");
            members.Add(file);
        }
        // Must come before the record is built, because PhysicalPaths indexes bundleOf without
        // checking.
        foreach (var (path, needs) in layout.Dependencies)
        {
            if (!bundleOf.ContainsKey(path)) throw new InvalidDataException($"{BundlesLayout.FileName} lists dependencies of {path}, which is not in the content folder");
            foreach (var need in needs)
                if (!bundleOf.ContainsKey(need)) throw new InvalidDataException($"{path} depends on {need}, which is not in the content folder");
        }

        var entries = bundleOf.Keys.Order(StringComparer.Ordinal)
            .Select(path => new AssetDependencyEntry { path = path, physicalPaths = PhysicalPaths(path, layout, bundleOf, []) })
            .ToArray();
        return new BundlesPlan(bundles, new AssetRecordScriptableObject { dependencyEntries = entries });
    }

    /// <summary>The bundles of the path's dependencies (theirs first, each once), then its own bundle last.</summary>
    private static string[] PhysicalPaths(string path, BundlesLayout layout, Dictionary<string, string> bundleOf, HashSet<string> visiting)
    {
        // The set holds only the current chain of paths; each leaves it on return, so a dependency
        // shared by two branches is not taken for a cycle.
        if (!visiting.Add(path)) throw new InvalidDataException($"the dependencies of {path} form a cycle");
        var own = bundleOf[path];
        // If a needs b and c, and both need d, all packed singly, the order is d, b, c, a. A
        // dependency in the path's own bundle adds nothing.
        var list = new List<string>();
        foreach (var need in layout.Dependencies.GetValueOrDefault(path) ?? [])
            foreach (var physical in PhysicalPaths(need, layout, bundleOf, visiting))
                if (physical != own && !list.Contains(physical)) list.Add(physical);
        visiting.Remove(path);
        list.Add(own);
        return list.ToArray();
    }
}
