/*
 * Tests the packed archive format, in which entries follow one another with no overall header: a
 * little-endian 32-bit name length, the UTF-8 name, a 32-bit data length, then the data. Good
 * archives come from PackedArchive.Write through Pack, and bad ones are assembled by Raw and
 * WithLength. Extraction goes through the Utils methods, and a damaged archive must be refused as
 * a whole before its first entry reaches the disk.
 */
using System.Buffers.Binary;
using System.Text;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class PackedArchiveTests
{
    [Fact]
    public void ExpandsEntriesIntoSubdirectoriesReplacingOldFiles()
    {
        using var dir = new TempDir();
        // The old file is longer than its replacement, so leftover bytes at the end would show if
        // it were overwritten without being truncated.
        dir.Write("res/Map/town.map", [9, 9, 9, 9]);
        var archive = Pack(("Map/town.map", [1, 2]), ("Icon/Single_out/3.png", [3]), ("地图/说明.txt", []));

        Utils.DeCompressFromByteZip(dir["res"] + "/", archive);

        Assert.Equal(["res/Icon/Single_out/3.png", "res/Map/town.map", "res/地图/说明.txt"], dir.Files());
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(dir["res/Map/town.map"]));
        Assert.Empty(File.ReadAllBytes(dir["res/地图/说明.txt"]));
    }

    [Fact]
    public void ReadsAFileAndIgnoresAMissingOne()
    {
        using var dir = new TempDir();
        var file = dir.Write("data1.zip", Pack(("a.txt", "A"u8.ToArray())));

        // The missing archive is tried first: it must neither throw nor create anything, and the
        // next call must still work.
        Utils.DeCompressFromFileZip(dir["data9.zip"], dir["res"] + "/");
        Utils.DeCompressFromFileZip(file, dir["res"] + "/");

        Assert.Equal(["data1.zip", "res/a.txt"], dir.Files());
    }

    [Fact]
    public void AnEmptyArchiveWritesNothing()
    {
        using var dir = new TempDir();

        Utils.DeCompressZip(dir.Root + "/", new MemoryStream());

        Assert.Empty(dir.Files());
    }

    /// <summary>
    /// Several rows put a good entry before the bad one, so extracting while still reading would
    /// leave ok.txt behind. In the negative length row, offset 9 is the data length, after 4 bytes
    /// of name length and the 5 of "a.txt". The cut b.txt entry declares 3 bytes but holds 1.
    /// </summary>
    public static TheoryData<string, byte[], string> BadArchives => new()
    {
        { "parent segment", [.. Pack(("ok.txt", [1])), .. Raw("../x", [1])], "'..' segment" },
        { "absolute name", Raw("/etc/x", [1]), "absolute" },
        { "NUL in name", Raw("a\0b", [1]), "control character" },
        { "backslash name", Raw("..\\x", [1]), "backslash" },
        { "drive name", Raw("C:x", [1]), "drive" },
        { "data length past the end", [.. Pack(("ok.txt", [1])), .. Raw("b.txt", [1, 2, 3])[..^2]], "declares a data length" },
        { "name length past the end", [.. Pack(("ok.txt", [1])), 0xFF, 0xFF, 0, 0, 0x41], "name length" },
        { "negative data length", WithLength(Raw("a.txt", [1]), 9, -1), "declares a data length of -1" },
        { "huge name length", WithLength(Raw("a.txt", [1]), 0, int.MaxValue), "name length" },
        { "three stray bytes", [.. Pack(("ok.txt", [1])), 1, 2, 3], "truncated" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void ADamagedArchiveIsRefusedBeforeAnythingIsWritten(string fault, byte[] archive, string message)
    {
        using var dir = new TempDir();

        var error = Assert.Throws<InvalidDataException>(() => Utils.DeCompressFromByteZip(dir["res/inner"] + "/", archive));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), fault + ": " + error.Message);
        Assert.Empty(dir.Files());
    }

    [Fact]
    public void ListsEntriesWithTheirPlaces()
    {
        var entries = PackedArchive.ReadEntries(Pack(("a", [1, 2, 3]), ("b/c", [])));

        // The second value is where the data starts. For "a" that is 4 + 1 + 4 = 9, and its 3
        // bytes end at 12; "b/c" then starts its data at 12 + 4 + 3 + 4 = 23, even though it has
        // none.
        Assert.Equal([new PackedEntry("a", 9, 3), new PackedEntry("b/c", 23, 0)], entries);
    }

    private static byte[] Pack(params (string Name, byte[] Data)[] entries)
    {
        var output = new MemoryStream();
        PackedArchive.Write(output, entries.Select(e => (e.Name, (ReadOnlyMemory<byte>)e.Data)));
        return output.ToArray();
    }

    // An entry written by hand, so that names the writer refuses can be tried.
    private static byte[] Raw(string name, byte[] data)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        // The 8 covers the two 4-byte length fields. Both lengths count bytes, so the name is
        // measured after encoding and not in characters.
        var entry = new byte[8 + nameBytes.Length + data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(entry, nameBytes.Length);
        nameBytes.CopyTo(entry, 4);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(4 + nameBytes.Length), data.Length);
        data.CopyTo(entry, 8 + nameBytes.Length);
        return entry;
    }

    /// <summary>
    /// Changes the given array in place and returns it, which suits the fresh arrays that Raw
    /// makes; an array used elsewhere would need copying first.
    /// </summary>
    private static byte[] WithLength(byte[] archive, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(offset), value);
        return archive;
    }
}
