/*
 * Tests the parsed play options against the file system and reports the first problem as a
 * UsageException, with the read-only package checks ahead of the step that creates the data
 * directory.
 */
namespace Vondari.Client.Cli;

/// <summary>Checks the directories a run needs before anything starts.</summary>
public static class EnvironmentCheck
{
    public static void Validate(PlayOptions o)
    {
        if (o.DataDir.Length == 0)
            throw new UsageException("no home directory to keep the game's data in (HOME and XDG_DATA_HOME are unset or relative); give --data DIR");
        if (!Directory.Exists(o.PackageDir))
            throw new UsageException($"package directory not found: {o.PackageDir}");
        if (!Directory.Exists(Path.Combine(o.PackageDir, "Scenes")))
            throw new UsageException($"not a package directory (no Scenes folder): {o.PackageDir}");
        try
        {
            Directory.CreateDirectory(o.DataDir);
            var probe = Path.Combine(o.DataDir, ".write-test");
            // Only a real write shows that the directory can be used, since CreateDirectory also
            // succeeds on an existing read-only one.
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"data directory is not writable: {o.DataDir} ({e.Message})");
        }
    }
}
