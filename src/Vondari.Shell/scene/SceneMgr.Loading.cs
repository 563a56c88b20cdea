using System.Collections;
using Vondari.Engine.Routines;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Assets;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;

namespace Vondari.Shell.Scene;

/// <summary>
/// Loading maps: from the cache at once, else from the local file or the content server. Files
/// are read and parsed on a worker; the map becomes current on the main thread, and only while it
/// is still the one asked for. One load per map id runs at a time.
/// </summary>
public sealed partial class SceneMgr
{
    private readonly HashSet<uint> loading = new();

    /// <summary>True while the map is being read or downloaded.</summary>
    [Vondari.Lua.LuaHide]
    public bool IsLoading(uint mapId) => loading.Contains(mapId);

    /// <summary>Makes the map current: from the cache, the local resource directory, or the content server.</summary>
    public void LoadMapData(uint mapId)
    {
        currentMapId = mapId;
        if (mapCacher.TryGetValue(mapId, out var cached))
        {
            Finish(cached);
            return;
        }
        // A load already under way makes the map current when it ends, if it is still wanted then.
        if (!loading.Add(mapId)) return;
        var file = LocalMapPath(mapId);
        var body = File.Exists(file) ? LoadLocal(mapId, file) : Download(mapId);
        if (ctx.loaderManager is { } loader) loader.StartRoutine(body);
        else World.StartRoutine(body);
    }

    private string LocalMapPath(uint mapId) => ctx.LocalResPath + "/" + MapFile.FileName(mapId);

    private IEnumerator LoadLocal(uint mapId, string file)
    {
        var limits = Limits;
        var factor = MapSizeConvertValue;
        var work = World.RunInBackground(() => Parse(mapId, File.ReadAllBytes(file), limits, factor));
        yield return work;
        loading.Remove(mapId);
        Arrive(mapId, file, work);
    }

    private IEnumerator Download(uint mapId)
    {
        var relative = MapFile.FileName(mapId);
        if (ctx.GetVersionAsset(relative) is not { } record)
        {
            loading.Remove(mapId);
            Log.Error($"读取地图数据失败: {relative} is not in the version list, so it cannot be downloaded");
            yield break;
        }
        var url = ctx.PatchPath + "/" + record.PatchVersion + "/" + relative;
        var size = ContentDigest.SizeOf(record);
        var request = WebRequest.Get(url, size >= 0 ? size : WebRequest.DefaultMaxBodyBytes);
        AssetLoader.Subpackage.IncreaseAssetLoadCount();
        try
        {
            yield return request;
        }
        finally
        {
            AssetLoader.Subpackage.DecreaseAssetLoadCount();
        }
        using (request)
        {
            if (request.Error is { } error)
            {
                loading.Remove(mapId);
                World.Log.LogError($"[ERROR]Asset load failed {url} {error}[/ERROR]");
                yield break;
            }
            var body = request.Bytes;
            var file = LocalMapPath(mapId);
            var limits = Limits;
            var factor = MapSizeConvertValue;
            var work = World.RunInBackground(() => Store(mapId, record, body, file, limits, factor));
            yield return work;
            loading.Remove(mapId);
            Arrive(mapId, url, work);
        }
    }

    /// <summary>Checks the server copy against its record, unwraps it, parses it, and only then writes it in place.</summary>
    private static Map Store(uint mapId, VersionAsset record, byte[] body, string file, MapLimits limits, float factor)
    {
        if (ContentCheck.Problem(record, body) is { } problem) throw new MapFormatException(problem);
        var data = Utils.Decompress(body);
        var parsed = Parse(mapId, data, limits, factor);
        AtomicFile.WriteAllBytes(file, data);
        return parsed;
    }

    private static Map Parse(uint mapId, byte[] data, MapLimits limits, float factor)
    {
        var parsed = MapFile.Read(data, limits, factor);
        if (parsed.MapId != mapId)
            throw new MapFormatException($"{MapFile.FileName(mapId)} holds map {parsed.MapId}, not map {mapId}");
        return parsed;
    }

    /// <summary>Caches a map that was read whole; it becomes current only if it is still the one asked for.</summary>
    private void Arrive(uint mapId, string source, BackgroundWork<Map> work)
    {
        Map loaded;
        try
        {
            loaded = work.Result;
        }
        catch (Exception e)
        {
            Log.Error("读取地图数据失败: " + source + ": " + e.Message);
            return;
        }
        if (!mapCacher.TryAdd(mapId, loaded)) loaded = mapCacher[mapId];
        if (currentMapId == mapId) Finish(loaded);
    }
}
