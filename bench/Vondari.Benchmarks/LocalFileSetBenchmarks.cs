using BenchmarkDotNet.Attributes;
using Vondari.Lua;
using Vondari.Shell.Assets;
using Vondari.Shell.Lua;

namespace Vondari.Benchmarks;

/// <summary>
/// What a script pays to ask about one local file among 5,000: reading <c>AssetManager.LocalAssetDict</c>
/// (a copy of the set taken under its lock, turned into a table) against <c>AssetManager.HasLocalFile</c>
/// (one lookup under the lock).
/// </summary>
[MemoryDiagnoser]
public class LocalFileSetBenchmarks
{
    private LuaState lua = null!;
    private LuaFunction copy = null!, lookup = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = ShellLua.CreateState();
        lock (AssetManager.LocalAssetDictLock)
            for (var i = 0; i < 5000; i++) AssetManager.LocalAssetDict[$"ui$panel{i}.prefab.single"] = true;
        copy = lua.LoadString("return AssetManager.LocalAssetDict['ui$panel2500.prefab.single']");
        lookup = lua.LoadString("return AssetManager.HasLocalFile('ui$panel2500.prefab.single')");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lock (AssetManager.LocalAssetDictLock) AssetManager.LocalAssetDict.Clear();
        lua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "AssetManager.HasLocalFile(path)")]
    public bool HasLocalFile() => lookup.Call().Boolean;

    [Benchmark(Description = "AssetManager.LocalAssetDict[path] (copy of 5,000)")]
    public bool ReadCopy() => copy.Call().Boolean;
}
