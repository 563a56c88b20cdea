using Vondari.Engine.Core;
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Assets;

/// <summary>
/// The content folder beside this file (shaders, textures, material records, meshes from OBJ and
/// JSON, clips, a controller, an avatar, a font and one template using every assembler), packed
/// once per run by the content tool as a user runs it, and loaded into a fresh asset world through
/// the hooks start-up installs.
/// </summary>
internal static class AssemblyFixture
{
    public const string All = "Prefabs/all.prefab";

    private static readonly Lazy<string> Packed = new(() =>
    {
        var output = Path.Combine(Path.GetTempPath(), $"vondari-assembly-fixture-{Environment.ProcessId}");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        PackTool.Run("bundles", Path.Combine(Repository.Root, "tests", "Vondari.Shell.Tests", "Assets", "AssemblyFixture"), output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        };
        return output;
    });

    /// <summary>A world whose local directory holds the packed bundles, with the record read and the hooks installed.</summary>
    public static AssetWorld World()
    {
        var w = new AssetWorld();
        foreach (var file in Directory.GetFiles(Packed.Value))
        {
            var name = Path.GetFileName(file);
            File.Copy(file, Path.Combine(w.Local, name));
            AssetManager.AddLocalFile(name);
        }
        var read = false;
        AssetManager.GetAssetRecord(AssetManager.ASSET_RECORD_NAME, () => read = true);
        w.RunUntil(() => read);
        AssetHooks.Install();
        return w;
    }

    /// <summary>Loads a logical path and waits for its bundles.</summary>
    public static void Load(AssetWorld w, string path)
    {
        var done = false;
        AssetManager.GetAsset(path, 30, _ => done = true);
        w.RunUntil(() => done);
    }

    public static GameObject Create(AssetWorld w, string path = All)
    {
        GameObject? made = null;
        AssetManager.GetGameObject(path, 30, o => made = o);
        w.RunUntil(() => made != null);
        return made!;
    }

    public static GameObject Child(GameObject root, string name) => root.Transform.Find(name)!.GameObject;
}
