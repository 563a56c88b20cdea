/*
 * Checks loading of the script bundles, lookup of modules in them and the builder that makes them.
 * Loaded starts a ShellWorld, writes a small code bundle and data bundle into its package
 * directory, and steps the world until the loader reports completion; lookups are valid from then
 * until Release. The builder tests work on real directories and need no world, and the last test
 * looks up built-in shaders by name.
 */
using Vondari.Engine.Bundles;
using Vondari.Shell.Assets;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Assets;

public class LuaAssetLoaderTests
{
    private static byte[] Bundle(params (string Name, string Text)[] files)
    {
        var w = new BundleWriter();
        foreach (var (name, text) in files) w.Add(name, BundleObjectKind.TextAsset, System.Text.Encoding.UTF8.GetBytes(text));
        return w.ToArray();
    }

    private static LuaAssetLoader Loaded(ShellWorld w)
    {
        Assert.True(w.Start(w.ReachedMain));
        var streaming = Path.Combine(w.PackageDir, "StreamingAssets");
        // The entry database is planted in the code bundle so that choosing the wrong bundle
        // returns text where the test expects null.
        File.WriteAllBytes(Path.Combine(streaming, LuaAssetLoader.CodeBundle), Bundle(("main_view", "code"), ("database", "not data")));
        File.WriteAllBytes(Path.Combine(streaming, LuaAssetLoader.DataBundle), Bundle(("items", "data"), (LuaAssetLoader.ProtocolFile, "schema")));
        // A counter, not a flag, with more steps after the first callback, catches a loader that
        // reports completion twice.
        var done = 0;
        var loader = new LuaAssetLoader(w.Context, () => done++);
        loader.Load();
        Assert.True(w.StepUntil(() => done > 0, 20));
        w.StepUntil(() => false, 3);
        Assert.Equal(1, done);
        return loader;
    }

    /// <summary>
    /// The choice rests on the leading letters data, not on a whole folder name: database goes to
    /// the data bundle and dat/items to the code bundle, and neither is found there.
    /// </summary>
    [Theory]
    [InlineData("ui/main_view", "main_view", "code")]
    [InlineData("data/items", "items", "data")]
    [InlineData("database", "database", null)]
    [InlineData("dat/items", "items", null)]
    public void A_module_path_beginning_with_data_reads_from_the_data_bundle_and_any_other_from_the_code_bundle(
        string path, string name, string? expected)
    {
        using var w = new ShellWorld();
        var loader = Loaded(w);
        var bytes = loader.GetAsset(path, name);
        Assert.Equal(expected, bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void After_release_only_the_kept_protocol_file_is_served_each_time_as_a_fresh_copy()
    {
        using var w = new ShellWorld();
        var loader = Loaded(w);
        Assert.NotNull(loader.GetAssetData(LuaAssetLoader.ProtocolFile));
        loader.Release();
        // Each call returns a new array, so a caller that changes its own bytes cannot spoil what
        // the next caller gets.
        var first = loader.GetAssetData(LuaAssetLoader.ProtocolFile)!;
        var second = loader.GetAssetData(LuaAssetLoader.ProtocolFile)!;
        Assert.Equal("schema", System.Text.Encoding.UTF8.GetString(first));
        Assert.NotSame(first, second);
        Assert.Null(loader.GetAssetData("items"));
        Assert.Null(loader.GetAssetCode("main_view"));
    }

    [Fact]
    public void The_packaged_script_bundles_are_exactly_what_the_script_sources_build()
    {
        var content = Path.Combine(Vondari.Testing.Repository.Root, "content");
        var streaming = Path.Combine(content, "package", "StreamingAssets");
        // The comparison is byte for byte, so a changed script source fails here until the
        // packaged bundle is rebuilt, and the builder must give the same bytes for the same input.
        Assert.Equal(File.ReadAllBytes(Path.Combine(streaming, LuaAssetLoader.CodeBundle)),
            ScriptBundleBuilder.Build(Path.Combine(content, "lua")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(streaming, LuaAssetLoader.DataBundle)),
            ScriptBundleBuilder.Build(Path.Combine(content, "data", "lua")));
    }

    [Fact]
    public void Two_scripts_with_one_file_name_are_refused()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-scripts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "a"));
            Directory.CreateDirectory(Path.Combine(dir, "b"));
            File.WriteAllText(Path.Combine(dir, "a", "x.lua"), "");
            File.WriteAllText(Path.Combine(dir, "b", "x.lua"), "");
            Assert.Contains("unique", Assert.Throws<InvalidDataException>(() => ScriptBundleBuilder.Build(dir)).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_built_in_shaders_are_found_by_their_short_names()
    {
        var shaders = CSShaderManager.GetInstance();
        Assert.Equal("Vondari/SceneUnitAlpaha", shaders.GetShader(CSShaderManager.SceneUnitAlpaha)!.Name);
        // An unknown name gives null, not an exception.
        Assert.Null(shaders.GetShader("Nope"));
    }
}
