/*
 * Gives a test a directory of its own: the constructor creates it, the indexer and Write place
 * paths and files below it, and Dispose deletes the whole tree.
 */
namespace Vondari.Shell.Tests.Update;

/// <summary>A fresh directory under the system's temporary directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Root = Directory.CreateTempSubdirectory("vondari-shell-").FullName;

    public string Root { get; }

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, byte[] content)
    {
        var path = this[relative];
        // Makes missing parents, so a nested relative path works on an empty root.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Every file below the root, relative, "/"-separated, sorted.</summary>
    public List<string> Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();

    public void Dispose()
    {
        // An IOException here is swallowed, since one thrown from Dispose would replace the test's
        // own failure.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
