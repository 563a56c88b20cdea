/*
 * Runs the pack tool inside the test process against a fresh temporary directory. A test puts
 * input below Root, calls Run, and then checks the exit code, the kept text and the resulting
 * tree. Disposing deletes the directory and swallows an IOException, so a file still held open
 * cannot fail a test.
 */
namespace Vondari.Pack.Tests;

/// <summary>The tool run in-process in a temporary directory, with its two output streams kept.</summary>
internal sealed class ToolRun : IDisposable
{
    public ToolRun() => Root = Directory.CreateTempSubdirectory("vondari-pack-").FullName;

    public string Root { get; }

    public string Out { get; private set; } = "";

    public string Err { get; private set; } = "";

    public string this[string relative] => Path.Combine(Root, relative);

    /// <summary>
    /// Each "{root}" in an argument becomes the temporary directory, so "{root}/in" names a path
    /// below it. A second run replaces Out and Err.
    /// </summary>
    public int Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PackTool.Run(args.Select(a => a.Replace("{root}", Root)).ToArray(), stdout, stderr);
        Out = stdout.ToString();
        Err = stderr.ToString();
        return code;
    }

    public string Write(string relative, byte[] content)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// Forward slashes and ordinal order make the list equal across platforms and cultures.
    /// </summary>
    public List<string> Files(string relative = "") =>
        Directory.GetFiles(this[relative], "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(this[relative], f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Every file below <paramref name="relative"/> with its bytes, to compare whole trees.</summary>
    public List<(string Name, string Content)> Snapshot(string relative = "") =>
        Files(relative).Select(f => (f, Convert.ToHexString(File.ReadAllBytes(Path.Combine(this[relative], f))))).ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
