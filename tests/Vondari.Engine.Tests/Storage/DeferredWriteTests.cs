/*
 * Checks file replacement with deferred syncing, and the flush that follows it. Each test works in
 * its own temporary directory and looks for a leftover file with the part suffix, which would show
 * an unfinished write.
 */
using Vondari.Engine.Storage;
using Vondari.Testing;

namespace Vondari.Engine.Tests.Storage;

public class DeferredWriteTests
{
    [Fact]
    public void ReplacesTheFileAndLeavesNoPartFile()
    {
        using var dir = new TempDir("vondari-deferred-");
        // The folders a and b do not exist yet; the write has to create them.
        var path = dir["a/b/file.bin"];
        AtomicFile.WriteAllBytesDeferred(path, [1, 2, 3]);
        AtomicFile.WriteAllBytesDeferred(path, [4, 5]);
        DiskSync.FlushFileSystem(dir.Path, [path]);

        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.PartSuffix));
    }

    [Fact]
    public void CopiesAStreamRangeInChunksAndKeepsTheOldFileWhenTheSourceEndsEarly()
    {
        using var dir = new TempDir("vondari-deferred-");
        var path = dir["c/file.bin"];
        var source = new MemoryStream(Enumerable.Range(0, 100).Select(i => (byte)i).ToArray()) { Position = 10 };
        // A 7-byte buffer forces chunks of 7, 7, 7 and 4. Copying starts at the stream's position,
        // so bytes 10 to 34 arrive, readable before any flush.
        AtomicFile.CopyDeferred(path, source, 25, new byte[7]);
        Assert.Equal(Enumerable.Range(10, 25).Select(i => (byte)i), File.ReadAllBytes(path));

        // Only 10 of the 25 bytes are left, so the copy fails midway and the earlier 25-byte file
        // must remain.
        source.Position = 90;
        Assert.Throws<EndOfStreamException>(() => AtomicFile.CopyDeferred(path, source, 25, new byte[7]));
        Assert.Equal(25, new FileInfo(path).Length);
        Assert.False(File.Exists(path + AtomicFile.PartSuffix));
    }

    [Fact]
    public void FlushingAMissingDirectoryIsAnIOError()
    {
        using var dir = new TempDir("vondari-deferred-");
        Assert.ThrowsAny<IOException>(() => DiskSync.FlushFileSystem(dir["missing"]));
    }
}
