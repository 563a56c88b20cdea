using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vondari.Engine.Storage;

/// <summary>
/// Durability in batches. Writing many files and flushing each one makes the writer wait for the
/// disk once per file; instead a writer starts each file's write-back as soon as its bytes are
/// handed to the system (<see cref="StartWriteBack"/>), and waits once, at a commit point, until
/// everything written so far is on the disk (<see cref="FlushFileSystem"/>). Whatever a commit point
/// vouches for (a marker, a version list) is written only after it returns.
/// </summary>
public static partial class DiskSync
{
    private const int SyncFileRangeWrite = 2;
    private const int ReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY

    /// <summary>Asks the system to start writing the file's dirty pages now, without waiting for them.</summary>
    public static void StartWriteBack(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!OperatingSystem.IsLinux() || file.IsInvalid) return;
        // Only a hint: a system that refuses it still writes the pages back later.
        _ = sync_file_range((int)file.DangerousGetHandle(), 0, 0, SyncFileRangeWrite);
    }

    /// <summary>
    /// Returns once every file written so far on the file system holding <paramref name="directory"/>,
    /// with its name, is on the disk. Where the system cannot flush a whole file system, the files in
    /// <paramref name="written"/> (without it, every file below the directory) are flushed one by one.
    /// </summary>
    /// <exception cref="IOException">The system reported a write error.</exception>
    public static void FlushFileSystem(string directory, IEnumerable<string>? written = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (OperatingSystem.IsLinux())
        {
            var fd = open(directory, ReadOnlyDirectory);
            if (fd < 0)
                throw new IOException($"{directory} cannot be opened to flush its disk (errno {Marshal.GetLastPInvokeError()})");
            try
            {
                if (syncfs(fd) != 0)
                    throw new IOException($"the disk holding {directory} reported a write error (errno {Marshal.GetLastPInvokeError()})");
            }
            finally
            {
                _ = close(fd);
            }
            return;
        }
        foreach (var path in written ?? Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            file.Flush(flushToDisk: true);
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);
}
