namespace Vondari.Engine.Platform;

/// <summary>
/// The directories the engine offers: the app's persistent data, the installed package and its
/// streaming-asset area, built-in resources and scenes.
/// </summary>
public sealed class EnginePaths
{
    public EnginePaths(string persistentDataPath, string packagePath)
    {
        PersistentDataPath = Normalize(persistentDataPath);
        DataPath = Normalize(packagePath);
    }

    /// <summary>Writable per-user directory that survives restarts.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The installed package directory.</summary>
    public string DataPath { get; }

    /// <summary>Files shipped with the package that are read as plain files.</summary>
    public string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>Built-in resources such as window templates.</summary>
    public string ResourcesPath => DataPath + "/Resources";

    public string ScenesPath => DataPath + "/Scenes";

    /// <summary>Where the preferences file lives.</summary>
    public string PreferencesFile => PersistentDataPath + "/prefs.json";

    private static string Normalize(string path) =>
        Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
