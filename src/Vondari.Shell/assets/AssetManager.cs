using Vondari.Shell.Startup;

namespace Vondari.Shell.Assets;

/// <summary>The static asset facade: the roots of local and editor files and the dictionary of local files.</summary>
public sealed class AssetManager
{
    private static AssetManager? instance;

    public static string LocalResPath = "";
    public static string EditorResPath = "";
    public static bool Editor;

    /// <summary>Every file of the local resource directory, by path relative to it. Guarded by <see cref="LocalAssetDictLock"/>.</summary>
    public static readonly Dictionary<string, bool> LocalAssetDict = new(StringComparer.Ordinal);

    public static readonly object LocalAssetDictLock = new();

    public static AssetManager GetInstance() => instance ??= new AssetManager();

    public void LoadAssetRecord(string name, Action complete)
    {
        Seam.NotBuilt("AssetManager asset record " + name);
        complete();
    }
}
