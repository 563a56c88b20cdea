using Vondari.Engine.Bundles;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Shell.Assets;

/// <summary>
/// Loads the script bundle and the data bundle and answers the module loader with one file's
/// bytes at a time. Runs before the asset record exists, so it reads the two bundles itself.
/// </summary>
public sealed class LuaAssetLoader
{
    public const string CodeBundle = "textures$business.folder";
    public const string DataBundle = "textures$business_data.folder";
    public const string ProtocolFile = "data_protocol";

    private readonly GameContext ctx;
    private readonly Action completedEvent;
    private byte[]? protocal;
    private int count;
    private readonly HashSet<string> repaired = new(StringComparer.Ordinal);

    public LuaAssetLoader(GameContext ctx, Action complete)
    {
        this.ctx = ctx;
        completedEvent = complete;
    }

    public AssetBundle? mAssetBundle { get; set; }
    public WebRequest? www { get; set; }
    public AssetBundle? mAssetBundleData { get; set; }
    public WebRequest? wwwData { get; set; }

    /// <summary>Starts both fetches side by side; the completion runs when both have arrived.</summary>
    public void Load()
    {
        count = 0;
        Fetch(CodeBundle, (bundle, fetch) => (mAssetBundle, www) = (bundle, fetch));
        Fetch(DataBundle, (bundle, fetch) => (mAssetBundleData, wwwData) = (bundle, fetch));
    }

    /// <summary>Module paths beginning with "data" come from the data bundle, all others from the code bundle.</summary>
    public byte[]? GetAsset(string path, string name) =>
        path.StartsWith("data", StringComparison.Ordinal) ? GetAssetData(name) : GetAssetCode(name);

    public byte[]? GetAssetCode(string name) => mAssetBundle?.LoadAsset(name)?.Bytes;

    public byte[]? GetAssetData(string name)
    {
        if (mAssetBundleData is null) return name == ProtocolFile ? protocal?.ToArray() : null;
        var bytes = mAssetBundleData.LoadAsset(name)?.Bytes;
        if (name == ProtocolFile && bytes != null) protocal = bytes.ToArray();
        return bytes;
    }

    /// <summary>Closes both bundles and their fetches; the kept protocol file survives.</summary>
    public void Release()
    {
        mAssetBundle?.Unload();
        mAssetBundleData?.Unload();
        www?.Dispose();
        wwwData?.Dispose();
        (mAssetBundle, mAssetBundleData, www, wwwData) = (null, null, null, null);
    }

    private void Fetch(string file, Action<AssetBundle, WebRequest> keep)
    {
        var (root, inPackage) = BundleRoot.Find(ctx, file);
        ctx.LoaderManager.LoadFile(new LoadTask(root, file, task =>
        {
            var fetch = task.www!;
            // The loader releases what the task still holds; this fetch lives as long as its bundle.
            task.www = null;
            AssetBundle bundle;
            try
            {
                bundle = AssetBundle.LoadFromMemory(fetch.Bytes!, file);
                // every object's digest, now: a damaged script found later would fail the start half way
                _ = bundle.LoadAllAssets();
            }
            catch (BundleException e)
            {
                fetch.Dispose();
                Damaged(file, inPackage, e.Message, keep);
                return;
            }
            keep(bundle, fetch);
            count++;
            if (count == 2) completedEvent();
        }, error => Damaged(file, inPackage, error, keep)) { is_stream = inPackage });
    }

    /// <summary>
    /// A script bundle that cannot be read. A local copy is removed and replaced, once per start:
    /// by the package's copy when that is the content the installed list names, otherwise fetched
    /// from its patch folder and checked against its record. The package's own copy damaged, or a
    /// repair that fails too, stops start-up with one line: without its scripts the game cannot start.
    /// </summary>
    private void Damaged(string file, bool inPackage, string reason, Action<AssetBundle, WebRequest> keep)
    {
        if (inPackage || !repaired.Add(file))
        {
            ctx.Halt($"{UnreadableText}({file}: {reason})");
            return;
        }
        Log.Warn($"the local bundle {file} is damaged ({reason}); it is fetched again");
        var local = ctx.LocalResPath + "/" + file;
        try
        {
            File.Delete(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.Halt($"{UnreadableText}({file}: {e.Message})");
            return;
        }
        lock (AssetManager.LocalAssetDictLock) AssetManager.LocalAssetDict.Remove(file);
        var record = ctx.GetVersionAsset(file);
        if (record is null || PackageHolds(file, record))
        {
            Fetch(file, keep);
            return;
        }
        ctx.LoaderManager.LoadFile(new LoadTask(ctx.PatchPath + "/" + record.PatchVersion, file, task =>
        {
            var bytes = task.Bytes ?? [];
            task.Release();
            if (ContentCheck.Problem(record, bytes) is { } problem)
            {
                ctx.Halt($"{UnreadableText}({file}: {problem})");
                return;
            }
            try
            {
                Engine.Storage.AtomicFile.WriteAllBytes(local, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ctx.Halt($"{UnreadableText}({file}: {e.Message})");
                return;
            }
            lock (AssetManager.LocalAssetDictLock) AssetManager.LocalAssetDict[file] = true;
            Fetch(file, keep);
        }, error => ctx.Halt($"{UnreadableText}({file}: {error})")));
    }

    private bool PackageHolds(string file, VersionAsset record)
    {
        var packaged = ctx.World.Paths.StreamingAssetsPath + "/" + file;
        try
        {
            return File.Exists(packaged) && ContentCheck.Problem(record, File.ReadAllBytes(packaged)) is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The loading page's line when a script bundle cannot be had at all.</summary>
    public const string UnreadableText = "游戏脚本文件损坏，请修复客户端后重试。";
}
