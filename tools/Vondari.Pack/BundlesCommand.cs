using Vondari.Engine.Bundles;
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Pack.Commands;
using Vondari.Pack.Content;
using Vondari.Shell.Assets;

namespace Vondari.Pack;

/// <summary>
/// "bundles SRC OUT": packs a content folder into flat bundle files and writes the asset record
/// that lists, for every logical path, its bundles with dependencies first. The same folder
/// always gives the same bytes: files, objects and record entries go in ordinal order.
/// </summary>
internal static class BundlesCommand
{
    public const string Name = "bundles";
    public const string RecordObjectName = "_resources";

    public static int Run(IReadOnlyList<string> operands, TextWriter stdout, TextWriter stderr)
    {
        if (operands.Count != 2 || operands.Any(o => o.StartsWith('-') && o.Length > 1))
            throw new UsageException("'bundles' takes SRC OUT");
        var (source, output) = (operands[0], operands[1]);
        if (!Directory.Exists(source)) throw new UsageException($"directory '{source}' does not exist");
        if (File.Exists(output)) throw new UsageException($"'{output}' is a file, not an output directory");
        var outFull = Path.GetFullPath(output);
        var srcFull = Path.GetFullPath(source);
        if ((outFull + "/").StartsWith(srcFull + "/", StringComparison.Ordinal))
            throw new UsageException("the output directory must not lie inside the content folder");

        var layout = BundlesLayout.Read(source);
        var files = TreeListing.List(source, null).Where(f => f.Name != BundlesLayout.FileName).ToList();
        var plan = BundlesPlan.Build(layout, files);

        // Content files that the client reads as structured data are checked before anything is written.
        foreach (var file in files.Where(f => ContentPayload.IsChecked(BundlesLayout.KindOf(f.Name))))
            ContentPayload.Of(file.Name, BundlesLayout.KindOf(file.Name), File.ReadAllBytes(file.FullPath));
        Directory.CreateDirectory(output);
        var progress = new ProgressLine(stderr, "packing", files.Sum(f => f.Length));
        var done = 0L;
        foreach (var (physicalPath, members) in plan.Bundles)
        {
            var writer = new BundleWriter();
            foreach (var file in members)
            {
                var kind = BundlesLayout.KindOf(file.Name);
                writer.Add(BundlesLayout.ObjectNameOf(file.Name), kind, ContentPayload.Of(file.Name, kind, File.ReadAllBytes(file.FullPath)));
                done += file.Length;
                progress.Report(done);
            }
            var target = SafePath.Resolve(output, physicalPath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, writer.ToArray());
        }
        var record = new BundleWriter();
        record.Add(RecordObjectName, BundleObjectKind.Data, plan.Record.ToJson());
        AtomicFile.WriteAllBytes(Path.Combine(output, AssetManager.ASSET_RECORD_NAME), record.ToArray());
        stdout.WriteLine($"{output}: {plan.Bundles.Count} bundles, {plan.Record.dependencyEntries.Length} assets");
        return 0;
    }
}
