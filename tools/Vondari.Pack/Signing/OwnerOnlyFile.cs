/*
 * Fills a sibling file first and renames it last, so the target name never shows half-written
 * text.
 */
using Vondari.Engine.Storage;

namespace Vondari.Pack.Signing;

/// <summary>Writes a new file through "name.part", flushed and renamed, created owner-only where the system has modes.</summary>
internal static class OwnerOnlyFile
{
    public static void Write(string path, string text, bool ownerOnly = true)
    {
        var part = path + AtomicFile.PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The create mode applies only to a newly created file; a leftover part file would keep
        // its old permissions.
        File.Delete(part);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows.
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(part, options))
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        // Throws if the target exists, even if it appeared after a caller's own check.
        File.Move(part, path, overwrite: false);
    }
}
