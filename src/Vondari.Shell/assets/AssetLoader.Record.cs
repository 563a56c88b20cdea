/*
 * Fetches the record bundle through a web request on a file URL, opens it from memory and passes
 * the parsed record to the callback given to LoadAssetRecord, which starts this routine. A bad
 * name, failed request or unopenable bundle is logged and ends the routine without calling back.
 * Once the bundle opens, the callback runs even if the record is null.
 */
using System.Collections;
using Vondari.Engine.Bundles;
using Vondari.Engine.Routines;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;

namespace Vondari.Shell.Assets;

/// <summary>The record routine: reads the record bundle and hands its record to the facade.</summary>
public sealed partial class AssetLoader
{
    /// <summary>
    /// Non-null only while the record bundle is being opened; PendingOperations then adds it to
    /// what the workers wait on.
    /// </summary>
    private IAsyncOperation? recordWait;

    /// <summary>The record bundle's location: the editor output, the local directory when it holds the file, else the package.</summary>
    public string GetAssetUrl(string physicalPath) =>
        (AssetManager.Editor || AssetManager.HasLocalFile(physicalPath) ? LOADPATH_PREFIX : "file://") + GetAssetFilePath(physicalPath);

    /// <summary>The file behind <see cref="GetAssetUrl"/>.</summary>
    internal string GetAssetFilePath(string physicalPath)
    {
        // These tests must agree with the prefix choice in GetAssetUrl, which treats editor and
        // local paths alike.
        if (AssetManager.Editor) return AssetManager.EditorResPath + "/" + physicalPath;
        if (AssetManager.HasLocalFile(physicalPath)) return AssetManager.LocalResPath + "/" + physicalPath;
        return World.Paths.StreamingAssetsPath + "/" + physicalPath;
    }

    private IEnumerator DoLoadAssetRecord(string physicalPath, Action<AssetRecordScriptableObject?> callback)
    {
        // Checked before any path is built, because GetAssetFilePath only concatenates the name.
        if (SafePath.Problem(physicalPath) is { } problem)
        {
            AssetLog.Error("加载资源记录文件出错： " + problem);
            yield break;
        }
        // The body may exceed the record's own limit by 1 << 20 = 1,048,576 bytes.
        var www = WebRequest.Get(GetAssetUrl(physicalPath), AssetRecordScriptableObject.MaxBytes + (1 << 20));
        yield return www;
        if (www.Error is { } error)
        {
            AssetLog.Error("加载资源记录文件出错： " + error);
            www.Dispose();
            yield break;
        }
        var open = AssetBundle.LoadFromMemoryAsync(www.Bytes, physicalPath);
        recordWait = open;
        yield return open;
        recordWait = null;
        www.Dispose();
        if (open.Result is not { } bundle)
        {
            AssetLog.Error("加载资源记录文件出错： " + open.Error);
            yield break;
        }
        var record = ReadRecord(bundle);
        bundle.Unload();
        // An exception from the callback is logged here instead of escaping into the routine.
        try
        {
            callback(record);
        }
        catch (Exception e)
        {
            AssetLog.Error(e.Message);
        }
    }

    /// <summary>The record in the bundle's first object; null, with the reason logged, when there is none.</summary>
    private static AssetRecordScriptableObject? ReadRecord(AssetBundle bundle)
    {
        try
        {
            if (AssetPool.GetMainObject(bundle) is not BundleObject { Kind: BundleObjectKind.Data } data) return null;
            // Parse lists dropped entries here; the record is still returned.
            var problems = new List<string>();
            var record = AssetRecordScriptableObject.Parse(data.Bytes, problems);
            foreach (var p in problems) AssetLog.Error("asset record entry dropped: " + p);
            return record;
        }
        catch (Exception e) when (e is InvalidDataException or BundleException)
        {
            AssetLog.Error("加载资源记录文件出错： " + e.Message);
            return null;
        }
    }
}
