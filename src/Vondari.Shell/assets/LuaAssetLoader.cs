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
            keep(AssetBundle.LoadFromMemory(fetch.Bytes!, file), fetch);
            count++;
            if (count == 2) completedEvent();
        }, null) { is_stream = inPackage });
    }
}
