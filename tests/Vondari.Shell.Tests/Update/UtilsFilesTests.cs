/*
 * Pins down the file helpers and byte-order functions of Utils, using a TempDir wherever the disk
 * is involved.
 */
using Vondari.Shell.Platform;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class UtilsFilesTests
{
    [Fact]
    public void ListsADirectorysOwnFilesBeforeItsSubdirectories()
    {
        using var dir = new TempDir();
        dir.Write("a/deep/x.txt", [1]);
        dir.Write("a/top.txt", [1]);

        var files = Utils.GetFilesRecursive(dir["a"]);

        // The order is part of the check: sorting by path would put "a/deep/x.txt" first.
        Assert.Equal([dir.Root + "/a/top.txt", dir.Root + "/a/deep/x.txt"], files);
    }

    [Fact]
    public void ReadsWritesAndDeletes()
    {
        using var dir = new TempDir();

        // A missing file reads as null instead of throwing.
        Assert.Null(Utils.ReadBytesPath(dir["none.bin"]));
        // The "sub" directory does not exist yet, so the write has to create it.
        Utils.WriteBytesPath([4, 5], dir["sub/f.bin"]);
        Assert.Equal(new byte[] { 4, 5 }, Utils.ReadBytesPath(dir["sub/f.bin"]));
        Utils.DeleteDir(dir["sub"]);
        // The repeated call shows that deleting an absent directory is accepted.
        Utils.DeleteDir(dir["sub"]);
        Assert.Empty(dir.Files());
    }

    [Fact]
    public void ReversesByteOrder()
    {
        Assert.Equal((ushort)0x3412, Utils.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, Utils.ReverseBytes(0x12345678u));
        Assert.Equal(0x0807060504030201ul, Utils.ReverseBytes(0x0102030405060708ul));
    }
}
