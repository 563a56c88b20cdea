/*
 * Checks UnpackArchiveSet.Expand against archives on disk. Each test packs entries in memory with
 * Pack, writes them into a TempDir and expands them into "res/", which does not exist beforehand.
 * The resulting tree and the number of callbacks then show whether the set was expanded as a
 * whole, refused or cancelled.
 */
using System.Text;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class UnpackArchiveSetTests
{
    [Fact]
    public void Expanded_together_the_archives_end_as_if_expanded_one_after_the_other()
    {
        using var dir = new TempDir();
        // 3,145,745 bytes, so the size is no multiple of a power-of-two buffer; random content
        // hardly compresses.
        var big = new byte[(3 << 20) + 17];
        new Random(3).NextBytes(big);
        // Array order decides who wins: "x" is in data3 and twice in data1, which comes last, so
        // its second entry must remain. The empty data2 still counts towards the three callbacks.
        var files = new[]
        {
            dir.Write("data3.zip", Pack(("x", Text("from 3")), ("y", Text("only 3")), ("big/file.bin", big))),
            dir.Write("data2.zip", []),
            dir.Write("data1.zip", Pack(("x", Text("first of 1")), ("z/w", Text("only 1")), ("x", Text("last of 1")))),
        };
        var expanded = 0;

        // The atomic increment keeps the count exact even if callbacks arrive on several threads.
        UnpackArchiveSet.Expand(files, dir["res"] + "/", () => Interlocked.Increment(ref expanded));

        Assert.Equal(3, expanded);
        Assert.Equal(["res/big/file.bin", "res/x", "res/y", "res/z/w"], dir.Files().Where(f => f.StartsWith("res/", StringComparison.Ordinal)));
        Assert.Equal("last of 1", File.ReadAllText(dir["res/x"]));
        Assert.Equal("only 3", File.ReadAllText(dir["res/y"]));
        Assert.Equal(big, File.ReadAllBytes(dir["res/big/file.bin"]));
    }

    [Fact]
    public void A_damaged_archive_anywhere_in_the_set_stops_it_before_anything_is_written()
    {
        using var dir = new TempDir();
        // The intact archive comes first and the damage is five stray bytes after data1's valid
        // entries, so a check made archive by archive while writing would already have created
        // "res".
        var files = new[]
        {
            dir.Write("data2.zip", Pack(("a", Text("fine")))),
            dir.Write("data1.zip", [.. Pack(("b", Text("fine"))), 200, 0, 0, 0, (byte)'c']),
        };
        var expanded = 0;

        Assert.Throws<InvalidDataException>(() => UnpackArchiveSet.Expand(files, dir["res"] + "/", () => expanded++));

        Assert.Equal(0, expanded);
        Assert.False(Directory.Exists(dir["res"]));
    }

    [Fact]
    public void A_stopped_set_writes_no_further_file()
    {
        using var dir = new TempDir();
        var files = new[] { dir.Write("data1.zip", Pack(("a", Text("one")))) };

        // The token is cancelled before the call, so not even the output directory may appear.
        Assert.Throws<OperationCanceledException>(() => UnpackArchiveSet.Expand(files, dir["res"] + "/", () => { }, new CancellationToken(true)));

        Assert.False(Directory.Exists(dir["res"]));
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Pack(params (string Name, byte[] Data)[] entries)
    {
        var output = new MemoryStream();
        // Entries are handed over in order with repeated names kept, which the double "x" relies
        // on.
        PackedArchive.Write(output, entries.Select(e => (e.Name, (ReadOnlyMemory<byte>)e.Data)));
        return output.ToArray();
    }
}
