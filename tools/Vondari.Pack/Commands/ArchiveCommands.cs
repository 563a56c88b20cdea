/*
 * Packs a folder into one archive file, lists an archive's entries and unpacks it again. Each
 * method returns 0 on success and lets exceptions pass to its caller, so a failure has no exit
 * code here. Results go to stdout and progress goes to stderr.
 */
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Update;

namespace Vondari.Pack.Commands;

internal static class ArchiveCommands
{
    public static int Create(string directory, string output, TextWriter stdout, TextWriter stderr)
    {
        var files = TreeListing.List(directory, output);
        var total = files.Sum(f => f.Length);
        // Names are selected before FirstOrDefault because TreeFile is a struct, whose default is
        // never null and would always match the pattern.
        if (files.Where(f => f.Length > int.MaxValue).Select(f => f.Name).FirstOrDefault() is { } tooLarge)
            throw new InvalidDataException($"\"{tooLarge}\" is larger than an archive entry can hold");

        var progress = new ProgressLine(stderr, "packing", total);
        var done = 0L;
        var archive = new MemoryStream();
        // Select is lazy: a file is read, and progress reported, only when Write reaches its
        // entry.
        PackedArchive.Write(archive, files.Select(file =>
        {
            var data = File.ReadAllBytes(file.FullPath);
            done += data.Length;
            progress.Report(done);
            return (file.Name, (ReadOnlyMemory<byte>)data);
        }));
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice to Length.
        AtomicFile.WriteAllBytes(output, archive.GetBuffer().AsSpan(0, (int)archive.Length));
        stdout.WriteLine($"{output}: {files.Count} files, {archive.Length} bytes");
        return 0;
    }

    public static int List(string file, TextWriter stdout)
    {
        using var stream = File.OpenRead(file);
        foreach (var entry in PackedArchive.ReadEntries(stream))
            stdout.WriteLine($"{entry.Name}\t{entry.Length}");
        return 0;
    }

    public static int Extract(string file, string directory, TextWriter stdout, TextWriter stderr)
    {
        using var stream = File.OpenRead(file);
        var progress = new ProgressLine(stderr, "extracting", stream.Length);
        // the directories are made as files land in them: an archive refused before its first file leaves none behind
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + "/";
        // Progress is the position in the archive stream, measured against its length, not bytes
        // written.
        var count = PackedArchive.Extract(stream, target, (_, _) => progress.Report(stream.Position));
        stdout.WriteLine($"{directory}: {count} files");
        return 0;
    }
}
