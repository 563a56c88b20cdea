using System.Collections;
using Vondari.Engine.Bundles;
using Vondari.Engine.Routines;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Shell.Assets;

/// <summary>The load workers: where a bundle comes from, and how it gets into the pool.</summary>
public sealed partial class AssetLoader
{
    /// <summary>Kinds of location: inside the package (or the editor output), the content server, the local directory.</summary>
    public const int KIND_PACKAGE = 0;
    public const int KIND_REMOTE = 1;
    public const int KIND_LOCAL = 2;

    /// <summary>Failed loads and repairs of one bundle in one run before the loader gives up on it.</summary>
    public const int MaxRetryLoad = 7;

    /// <summary>What each worker waits on now, so a host can tell when the background work is done.</summary>
    private object?[] working = [];

    internal IEnumerable<IAsyncOperation> PendingOperations =>
        recordWait is null ? working.OfType<IAsyncOperation>() : working.OfType<IAsyncOperation>().Append(recordWait);

    /// <summary>Where a bundle is read from, tested in order: editor output, local file, content server, package.</summary>
    public (string location, int kind) GetAssetLoadFromFileUrl(string physicalPath)
    {
        if (AssetManager.Editor) return (SafePath.Resolve(AssetManager.EditorResPath, physicalPath), KIND_PACKAGE);
        if (AssetManager.HasLocalFile(physicalPath) || !Subpackage.CheckInSteam(physicalPath))
            return (SafePath.Resolve(AssetManager.LocalResPath, physicalPath), KIND_LOCAL);
        if (Subpackage.IsSubpackage && Subpackage.HaveSubpackagePhysicalFile(physicalPath) && PatchVersionOf(physicalPath) is { } v)
            return (GameContext.GetInstance().patchPath + "/" + v + "/" + physicalPath + "?version=" + v, KIND_REMOTE);
        // The desktop package keeps its bundles as plain files in the streaming-asset area.
        return (SafePath.Resolve(World.Paths.StreamingAssetsPath, physicalPath), KIND_PACKAGE);
    }

    private IEnumerator DaemonLoad(int worker)
    {
        while (true)
        {
            if (!_toLoadQueue.TryDequeue(out var item))
            {
                yield return null;
                continue;
            }
            _toLoadSet.Remove(item.physicalPath);
            _loadingSet.Add(item.physicalPath);
            yield return LoadOne(item, worker);
            working[worker] = null;
            _loadingSet.Remove(item.physicalPath);
            yield return null;
        }
    }

    private IEnumerator LoadOne(LoadAsset item, int worker)
    {
        var path = item.physicalPath;
        if (SafePath.Problem(path) is { } unsafeName)
        {
            GiveUp(path, "Asset load failed {0} {1}", SafePath.Printable(path), unsafeName);
            yield break;
        }
        string location;
        int kind;
        try
        {
            (location, kind) = GetAssetLoadFromFileUrl(path);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            GiveUp(path, "Asset load failed {0} {1}", path, e.Message);
            yield break;
        }
        if (kind == KIND_REMOTE)
        {
            yield return Download(item, location, worker, fromSubpackage: true);
            yield break;
        }
        if (kind == KIND_LOCAL && !File.Exists(location))
        {
            Log.Debug("文件不存在：" + location);
            yield return Repair(item, worker);
            yield break;
        }
        var open = AssetBundle.LoadFromFileAsync(location);
        working[worker] = open;
        yield return open;
        var outcome = new Outcome();
        if (open.Result is { } bundle) yield return LoadAll(item, bundle, worker, outcome);
        if (!outcome.Ok)
        {
            Log.Debug("AssetBundle.LoadFromFileAsync出错了：[" + (open.Error ?? outcome.Error) + "]" + location);
            yield return Repair(item, worker);
        }
    }

    /// <summary>A missing or unreadable local bundle is fetched again from its patch folder, at most seven times per run.</summary>
    private IEnumerator Repair(LoadAsset item, int worker)
    {
        var path = item.physicalPath;
        var attempt = AssetManager.retryLoadCount.GetValueOrDefault(path) + 1;
        AssetManager.retryLoadCount[path] = attempt;
        if (attempt > MaxRetryLoad)
        {
            GiveUp(path, "Asset retryload failed {0}", path, "");
            yield break;
        }
        yield return Download(item, null, worker, fromSubpackage: false);
    }

    /// <summary>
    /// Fetches a bundle from the content server, checks it against the version list, and files it.
    /// A sub-package bundle is handed to the downloader's writer; a repaired one is stored here.
    /// </summary>
    private IEnumerator Download(LoadAsset item, string? remoteUrl, int worker, bool fromSubpackage)
    {
        var path = item.physicalPath;
        var record = GameContext.GetInstance().GetVersionAsset(path);
        if (record is null || PatchVersionOf(path) is not { } v)
        {
            GiveUp(path, "Asset load failed {0} {1}", path, "the version list has no record of it");
            yield break;
        }
        var url = remoteUrl ?? GameContext.GetInstance().patchPath + "/" + v + "/" + path;
        var www = WebRequest.Get(url, BodyLimit(record));
        working[worker] = www;
        if (!fromSubpackage) Subpackage.IncreaseAssetLoadCount();
        yield return www;

        var problem = www.Error ?? (www.IsDone ? ContentCheck.Problem(record, www.Bytes) : "the transfer did not finish");
        var outcome = new Outcome();
        if (problem is null)
        {
            var bytes = www.Bytes;
            if (fromSubpackage) Subpackage.AddResToWrite(path, bytes);
            var open = AssetBundle.LoadFromMemoryAsync(bytes, path);
            working[worker] = open;
            yield return open;
            if (open.Result is { } bundle) yield return LoadAll(item, bundle, worker, outcome);
            problem = outcome.Ok ? null : open.Error ?? outcome.Error;
            if (outcome.Ok && !fromSubpackage)
            {
                AssetManager.retryLoadCount[path] = 1;
                problem = StoreLocally(path, bytes);
            }
        }
        if (!outcome.Ok) GiveUp(path, "Asset load failed {0} {1}", url, problem ?? "");
        else if (problem is not null) AssetLog.Error("Asset store failed " + path + " " + problem);
        if (!fromSubpackage) Subpackage.DecreaseAssetLoadCount();
        www.Dispose();
    }

    private IEnumerator LoadAll(LoadAsset item, AssetBundle bundle, int worker, Outcome outcome)
    {
        var all = bundle.LoadAllAssetsAsync();
        working[worker] = all;
        yield return all;
        if (all.Result is not { } objects)
        {
            bundle.Unload();
            outcome.Error = all.Error ?? "the bundle delivered nothing";
            yield break;
        }
        try
        {
            HandleAssetBundleContent(item.physicalPath, item.holdTime, objects, bundle);
            outcome.Ok = true;
        }
        catch (InvalidDataException e)
        {
            bundle.Unload();
            outcome.Error = e.Message;
        }
    }

    /// <summary>
    /// The shader bundle stays open in the pool; every other bundle is closed once its objects are
    /// decoded into engine objects and filed. Decoding comes first, so a bundle with one damaged
    /// object files nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">An object's bytes are not what its kind says.</exception>
    public static void HandleAssetBundleContent(string physicalPath, int holdTime, IReadOnlyList<BundleObject> objects, AssetBundle bundle)
    {
        if (physicalPath == SHADER_BUNDLE_PHYSICAL_PATH)
        {
            AssetPool.ParseShaderBundle(physicalPath, holdTime, bundle);
            return;
        }
        var decoded = objects.Select(AssetDecoding.Decode).ToArray();
        AssetPool.ParseBundle(physicalPath, holdTime, decoded, objects.Sum(o => (long)o.Bytes.Length));
        bundle.Unload();
    }

    private static void GiveUp(string path, string format, string what, string why)
    {
        AssetPool.AddEmptyAsset(path);
        AssetLog.Error(string.Format(format, what, why));
    }

    /// <summary>The patch folder of a bundle in the newest version list; null without a record or with an unsafe folder name.</summary>
    private static string? PatchVersionOf(string physicalPath) =>
        GameContext.GetInstance().GetVersionAsset(physicalPath)?.PatchVersion is { } v && !v.Contains('/') && SafePath.IsSafe(v) ? v : null;

    private static long BodyLimit(Update.VersionAsset record) =>
        long.TryParse(record.Size, out var size) && size > 0 && size <= WebRequest.DefaultMaxBodyBytes ? size : WebRequest.DefaultMaxBodyBytes;

    private static string? StoreLocally(string physicalPath, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(SafePath.Resolve(GameContext.GetInstance().localResPath, physicalPath), bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return e.Message;
        }
    }

    private sealed class Outcome
    {
        public bool Ok;
        public string? Error;
    }
}
