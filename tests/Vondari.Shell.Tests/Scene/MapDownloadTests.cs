/*
 * Runs map loading against a content server on loopback to check what is fetched, verified,
 * written and announced. The constructor starts the server on a directory tree under the fixture's
 * root and points the game context at it with an empty version list. A test then calls Serve to
 * place and list a wrapped map, calls EnterScene, and steps frames with StepWhileLoading until the
 * download ends. The outcome is read from the current map, the cache, the resource directory and
 * the recorded script calls.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Scene;

/// <summary>Maps missing locally come from the content server (our own, on loopback), checked against the version list.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class MapDownloadTests : IDisposable
{
    private static readonly string[] Open5 = [".....", ".....", ".....", ".....", "....."];
    private readonly SceneFixture f = new();
    private readonly string tree;
    private readonly CdnServer cdn;

    public MapDownloadTests()
    {
        tree = Path.Combine(f.Lua.Root, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "patch", "7"));
        cdn = CdnServer.Start(tree);
        f.Context.patchPath = cdn.Url("patch");
        f.Context.newestAssetVersionReader = new VersionReader(false, LzmaCodec.Compress("[]"u8), "test list");
    }

    public void Dispose()
    {
        cdn.Dispose();
        f.Dispose();
    }

    /// <summary>Draws map <paramref name="id"/> elsewhere and serves its wrapped copy; returns the plain file's bytes.</summary>
    private byte[] Serve(uint id, Func<byte[], byte[]>? tamper = null, bool listed = true)
    {
        // Drawn outside the resource directory, so EnterScene finds no local file and has to
        // download.
        var built = MapDrawing.Build(Path.Combine(f.Lua.Root, "drawn"), id, Open5);
        var wrapped = File.ReadAllBytes(built + ".lzma");
        File.WriteAllBytes(Path.Combine(tree, "patch", "7", $"{id}.map"), tamper?.Invoke(wrapped) ?? wrapped);
        // Size and hashes come from the untampered bytes, so a tampered copy is served under a
        // record it does not match.
        if (listed)
            f.Context.newestAssetVersionReader!.dict[$"{id}.map"] = new VersionAsset($"{id}.map", "7", wrapped.Length.ToString(),
                Convert.ToBase64String(MD5.HashData(wrapped)), Convert.ToHexStringLower(SHA256.HashData(wrapped)));
        return File.ReadAllBytes(built);
    }

    private void StepWhileLoading(uint id)
    {
        // The limit is wall-clock time because the transfer does not advance with game frames. One
        // more frame follows the end of loading, so a late announcement would still show in Calls.
        var clock = Stopwatch.StartNew();
        while (f.Scene.IsLoading(id) && clock.Elapsed < TimeSpan.FromSeconds(60)) f.Lua.Frame();
        f.Lua.Frame();
        Assert.False(f.Scene.IsLoading(id), "the download did not end");
    }

    [Fact]
    public void A_downloaded_map_is_written_unwrapped_and_becomes_current()
    {
        var plain = Serve(1003);
        f.Scene.EnterScene(1003);
        // Entered again while the first load is pending; the single announcement asserted below
        // shows that both calls share one result.
        f.Scene.EnterScene(1003);
        StepWhileLoading(1003);
        Assert.Equal(1003u, f.Scene.Map?.MapId);
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(f.ResDir, "1003.map")));
        Assert.Equal("MapData_Loaded()", f.Calls);
    }

    [Fact]
    public void A_map_downloaded_after_the_player_moved_on_is_cached_only()
    {
        Serve(1003);
        f.Draw(1001, Open5);
        f.Scene.EnterScene(1003);
        f.Enter(1001);
        // Drops the announcement of 1001, so the empty list below speaks for 1003 alone.
        f.ClearCalls();
        StepWhileLoading(1003);
        Assert.Equal(1001u, f.Scene.Map!.MapId);
        Assert.True(f.Scene.mapCacher.ContainsKey(1003));
        Assert.Equal("", f.Calls);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("missing")]
    public void A_tampered_or_missing_download_writes_nothing_and_is_not_announced(string fault)
    {
        // Flips one bit of the last byte, so the length still matches and the MD5 check has to
        // catch it. The clone matters: Serve hashes the same array afterwards, and a change in
        // place would be hashed as the good file.
        Serve(1003, wrapped => { var bad = (byte[])wrapped.Clone(); bad[^1] ^= 0x40; return bad; });
        // The version record stays, so the request is made and fails at the server.
        if (fault == "missing") File.Delete(Path.Combine(tree, "patch", "7", "1003.map"));
        f.Scene.EnterScene(1003);
        StepWhileLoading(1003);
        Assert.Null(f.Scene.Map);
        Assert.False(f.Scene.MapLoaded);
        Assert.False(File.Exists(Path.Combine(f.ResDir, "1003.map")));
        Assert.Equal("", f.Calls);
        Assert.Contains(f.Lua.Errors, e => e.Contains(fault == "missing" ? "Asset load failed" : "MD5", StringComparison.Ordinal));
    }
}
