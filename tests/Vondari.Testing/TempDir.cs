namespace Vondari.Testing;

/// <summary>A fresh directory under the system's temporary area, deleted with everything in it on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "vondari-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName.Replace('\\', '/');
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> ("/"-separated) inside the directory.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative).Replace('\\', '/');

    public string Write(string relative, byte[] content)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    public string Write(string relative, string content) => Write(relative, System.Text.Encoding.UTF8.GetBytes(content));

    public string CreateDirectory(string relative) => Directory.CreateDirectory(this[relative]).FullName;

    /// <summary>The directory itself; the same as <see cref="Path"/>.</summary>
    public string Root => Path;

    /// <summary>Every file below the root, relative, "/"-separated, sorted.</summary>
    public List<string> Files() => Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
        .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
