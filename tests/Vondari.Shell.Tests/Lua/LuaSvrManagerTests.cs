/*
 * Tests how the manager of the main Lua state loads scripts and what it exposes to them. The
 * loading tests write small scripts and a manifest into the fixture's temporary folder, call
 * SetupFiles, and read back the order in which modules ran. The rest run short scripts against the
 * context, settings, log, version and asset types, checking both what works and what is refused.
 * Tests that change process-wide values restore them in a finally block.
 */
using System.Text;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.Lua;

[Collection(LuaMainStateCollection.Name)]
public sealed class LuaSvrManagerTests : IDisposable
{
    /// <summary>
    /// Serves both as the file extension and as the name of the folder that holds the scripts.
    /// </summary>
    private static readonly string Ext = ScriptExtension.Value;
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    private string ResDir => lua.Manager.ctx.localResPath;

    /// <summary>
    /// The module name may contain slashes, as in "ui/a", so the folders on the way are created
    /// first.
    /// </summary>
    private void WriteScript(string root, string module, string code)
    {
        var file = Path.Combine(root, module + "." + Ext);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, code);
    }

    /// <summary>
    /// Builds the compressed JSON list that SetupFiles reads. Only the paths vary; patch version,
    /// size and md5 are fixed fillers that don't match the files, and the scripts load all the
    /// same.
    /// </summary>
    private void WriteManifest(params string[] paths)
    {
        var json = "[" + string.Join(",", paths.Select(p => $"{{\"path\":\"{p}\",\"patchVersion\":\"1\",\"size\":\"1\",\"md5\":\"x\"}}")) + "]";
        Directory.CreateDirectory(ResDir);
        File.WriteAllBytes(Path.Combine(ResDir, "_version.json"), Utils.Compress(Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>
    /// In a required chunk, "..." starts with the module name, so each script adds its own name to
    /// the global list "loaded".
    /// </summary>
    private const string Record = "loaded = loaded or {} loaded[#loaded + 1] = ...";

    /// <summary>
    /// Falls back to an empty table, so the result is "" when no recording script has run.
    /// </summary>
    private string Loaded() => lua.Run("return table.concat(loaded or {}, ',')").String;

    /// <summary>
    /// A word ends at any character outside letters, digits and underscore: "a/b-c" gives "c", and
    /// "ui/" gives an empty string because nothing follows the slash.
    /// </summary>
    [Theory]
    [InlineData("ui/main_view", "main_view")]
    [InlineData("a/b-c", "c")]
    [InlineData("ui/", "")]
    [InlineData("plain", "plain")]
    public void GetFileName_is_the_word_at_the_end_of_the_path(string path, string expected) =>
        Assert.Equal(expected, lua.Manager.GetFileName(path));

    [Fact]
    public void Initialisation_appends_the_local_script_folder_to_the_search_path()
    {
        var path = lua.State.GetGlobal("package.path").String;
        // The folder must be the last entry of the search path, so the entries before it are tried
        // first.
        Assert.EndsWith(";" + ResDir + "/" + Ext + "/?." + Ext, path);
        Assert.Same(lua.State, lua.Manager.LuaState);
    }

    [Fact]
    public void SetupFiles_requires_the_manifest_scripts_in_order_skipping_base_names_and_other_files()
    {
        var scripts = Path.Combine(ResDir, Ext);
        WriteScript(scripts, "base/setupfiles", "_SETUPFILE_IS_OK_ = true " + Record);
        WriteScript(scripts, "baseline/loader", Record);
        WriteScript(scripts, "ui/a", Record);
        WriteScript(scripts, "battle/b", Record);
        // The set-up script stands last here but must run first, and once. "baseline/loader" is
        // left out although it isn't in the base/ folder, because its name begins with "base"; the
        // .png is left out as no script.
        WriteManifest($"ui/a.{Ext}", $"baseline/loader.{Ext}", "icons/3.png", $"battle/b.{Ext}", $"base/setupfiles.{Ext}");
        lua.Manager.SetupFiles();
        Assert.Equal("base/setupfiles,ui/a,battle/b", Loaded());
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void An_error_in_the_third_script_stops_the_pass_and_names_that_file()
    {
        var scripts = Path.Combine(ResDir, Ext);
        // Defining _require is accepted as a sign that the set-up script worked, just as
        // _SETUPFILE_IS_OK_ is in the other tests.
        WriteScript(scripts, "base/setupfiles", "_require = require");
        WriteScript(scripts, "s1", Record);
        WriteScript(scripts, "s2", Record);
        // Records its name before it fails, so s3 appears in the list and the missing s4 proves
        // that the pass stopped there.
        WriteScript(scripts, "s3", Record + "\nerror('third broke')");
        WriteScript(scripts, "s4", Record);
        WriteManifest($"s1.{Ext}", $"s2.{Ext}", $"s3.{Ext}", $"s4.{Ext}");
        lua.Manager.SetupFiles();
        Assert.Equal("s1,s2,s3", Loaded());
        var line = Assert.Single(lua.Errors, e => e.StartsWith("[ERROR] s3读取失败 ", StringComparison.Ordinal));
        Assert.Contains("third broke", line);
        Assert.Contains("\nWenra (at ", line);
    }

    [Fact]
    public void A_syntax_error_in_a_script_is_logged_with_its_name_and_line()
    {
        var scripts = Path.Combine(ResDir, Ext);
        WriteScript(scripts, "base/setupfiles", "_SETUPFILE_IS_OK_ = 1");
        WriteScript(scripts, "ui/broken", "local x = \nlocal = 2");
        WriteManifest($"ui/broken.{Ext}");
        lua.Manager.SetupFiles();
        Assert.Contains(lua.Errors, e => e.Contains("ui/broken读取失败") && e.Contains(":2:"));
    }

    [Fact]
    public void A_set_up_file_that_sets_no_marker_shows_the_repair_prompt_and_loads_nothing()
    {
        var scripts = Path.Combine(ResDir, Ext);
        // The file exists and runs without error, yet sets no marker. This is the case that a
        // plain check for a missing file wouldn't catch.
        WriteScript(scripts, "base/setupfiles", "-- damaged");
        WriteScript(scripts, "ui/a", Record);
        WriteManifest($"ui/a.{Ext}");
        var ctx = lua.Manager.ctx;
        ctx.root = lua.World.CreateObject("MainCamera");
        // The context gets a root object and a loading page before the pass, because the prompt is
        // shown through the context's AlertWindow.
        ctx.loadingPage = new LoadingPage(ctx);
        lua.Manager.SetupFiles();
        Assert.Equal("", Loaded());
        Assert.True(ctx.AlertWindow.IsShown);
        Assert.Equal(LuaSvrManager.FixClientText, ctx.AlertWindow.TipsText);
    }

    [Fact]
    public void Editor_mode_reads_the_source_folders_beside_the_working_directory()
    {
        var work = Path.Combine(lua.Root, "work");
        Directory.CreateDirectory(work);
        WriteScript(Path.Combine(lua.Root, Ext), "base/setupfiles", "_SETUPFILE_IS_OK_ = true");
        WriteScript(Path.Combine(lua.Root, Ext), "items/sword", Record);
        // The same module path exists in both source folders. The second is recorded as
        // "data/items/sword", so the names differ and require doesn't take it for a module already
        // loaded.
        WriteScript(Path.Combine(lua.Root, "data", Ext), "items/sword", Record);
        var before = Directory.GetCurrentDirectory();
        try
        {
            // Editor mode looks for the folders relative to the working directory, one level above
            // "work". That directory belongs to the whole process, so it is put back in the
            // finally block even if the pass throws.
            Directory.SetCurrentDirectory(work);
            lua.Manager.ctx.editor = true;
            lua.Manager.SetupFiles();
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }
        Assert.Empty(lua.Errors);
        Assert.Equal("items/sword,data/items/sword", Loaded());
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void An_editor_pass_error_is_an_engine_error_line_with_its_origin()
    {
        var root = Path.Combine(lua.Root, "src") + "/";
        WriteScript(root, "ok", Record);
        WriteScript(root, "zbad", "error('editor broke')");
        var work = Path.Combine(lua.Root, "work");
        // The two scripts are written both under the root that is passed in and in the script
        // folder beside the working directory. "ok" has to run before "zbad" fails for the
        // expected list to hold.
        WriteScript(Path.Combine(lua.Root, Ext), "zbad", "error('editor broke')");
        WriteScript(Path.Combine(lua.Root, Ext), "ok", Record);
        Directory.CreateDirectory(work);
        var before = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(work);
            lua.Manager.ctx.editor = true;
            lua.Manager.SetupFilesOnEditor(root);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }
        Assert.Equal("ok", Loaded());
        // On a collection, Contains compares whole entries, so the tags, the message and the
        // origin line must match exactly.
        Assert.Contains("[ERROR]zbad:1: editor broke\nWenra (at zbad:1)[/ERROR]", lua.Errors);
    }

    [Fact]
    public void Scripts_read_and_assign_context_properties()
    {
        // Publishes the context to scripts as the global "ctx".
        lua.Manager.SetContext(lua.Manager.ctx);
        // Set through the C# field and read through the property in Lua; two lines on, the way
        // back is checked as well.
        lua.Manager.ctx.resVersion = "5";
        Assert.Equal("5", lua.Run("return ctx.ResVersion").String);
        Assert.Equal("6", lua.Run("ctx.ResVersion = '6' return ctx.ResVersion").String);
        Assert.Equal("6", lua.Manager.ctx.ResVersion);
        Assert.Equal("888", lua.Run("return ctx.PlatformChannleId").String);
        Assert.True(lua.Run("return ctx:IsTheone('1')").Boolean);
        // The field is public to C# but not listed for scripts, so reading it raises an error.
        // GameName is listed but can't be assigned.
        Assert.Contains("GameContext has no member 'localResPath'", Assert.Throws<LuaScriptException>(() => lua.Run("return ctx.localResPath")).Message);
        Assert.Contains("read-only", Assert.Throws<LuaScriptException>(() => lua.Run("ctx.GameName = 'x'")).Message);
        Assert.True(lua.Run("return GameContext.GetInstance() == ctx").Boolean);
    }

    [Fact]
    public void Scripts_reach_the_remote_text_the_settings_and_the_version_records_the_context_lists()
    {
        lua.Manager.SetContext(lua.Manager.ctx);
        Assert.Equal("function", lua.Run("return type(ctx.GetRemoteTxt)").String);
        var settings = Vondari.Testing.BaseSettingsText.For("7", "http://127.0.0.1:9");
        // Long brackets carry the settings text into Lua unescaped, which works as long as the
        // text contains no "]]".
        Assert.Equal("7 http://127.0.0.1:9", lua.Run($"local s = BaseSetting.New([[{settings}]]) return s.ResVersion .. ' ' .. s.CdnPath").String);
        Assert.True(lua.Run("return ctx:GetVersionAsset('none.png') == nil").Boolean);
        // Bad JSON must not raise an error in the script, or Run would throw here. It shows up as
        // an error line in the log.
        lua.Run("ctx:ConvertPhpBaseSetting('not json')");
        Assert.Contains(lua.Errors, e => e.Contains("ConvertPhpBaseSetting出错了:", StringComparison.Ordinal));
    }

    [Fact]
    public void Log_SetLev_CLOSE_from_a_script_silences_the_shell_log()
    {
        try
        {
            // The level is one static value, so closing the log from Lua also silences the C# call
            // that follows.
            lua.Run("Log.Info('before') Log.SetLev(Log.CLOSE) Log.Error('after')");
            Log.Error("shell after");
            Assert.Contains("[INFO] before", lua.Lines.Select(l => l.Text));
            Assert.DoesNotContain(lua.Lines, l => l.Text.Contains("after"));
        }
        finally
        {
            // Reopens the log for tests that run later.
            Log.level = Log.DEBUG;
        }
    }

    [Fact]
    public void Scripts_read_and_write_the_build_identity()
    {
        // The version is static and outlives the fixture, so the old value is kept for the finally
        // block.
        var old = CSVersion.Version;
        try
        {
            Assert.Equal(old, lua.Run("return CSVersion.Version").String);
            lua.Run("CSVersion.Version = '9.9.9' CSVersion.useZip = true");
            Assert.Equal("9.9.9", CSVersion.Version);
            Assert.True(CSVersion.useZip);
        }
        finally
        {
            CSVersion.Version = old;
            CSVersion.useZip = false;
        }
    }

    [Fact]
    public void Scripts_reach_the_pool_report_and_nothing_else_of_the_asset_facade()
    {
        lua.Run("AssetManager.LogPoolReport()");
        // Fetches the function without calling it, so no report file is written.
        Assert.True(lua.Run("return AssetManager.WritePoolReport ~= nil").Boolean);
        Assert.Throws<Vondari.Lua.LuaScriptException>(() => lua.Run("return AssetManager._loader"));
        Assert.Throws<Vondari.Lua.LuaScriptException>(() => lua.Run("return AssetManager.LocalAssetDictLock"));
    }

    /// <summary>
    /// The calls must succeed and change nothing that is checked; the last expression only confirms
    /// that New gave an object.
    /// </summary>
    [Fact]
    public void Scripts_create_the_link_hook_and_its_calls_do_nothing() =>
        Assert.True(lua.Run("local l = LinkGame.New() l:Start() l:Update() l:InitGame() return l ~= nil").Boolean);

    [Fact]
    public void Timer_manager_and_class_proxies_are_unknown_to_scripts()
    {
        Assert.True(lua.Run("return TimerManager == nil and LuaTableProxy == nil and LuaSvrManager == nil").Boolean);
    }

    [Fact]
    public void Lua_print_writes_to_the_shell_log()
    {
        lua.Run("print('hello', 1)");
        // Arguments of print are joined by a tab, as in standard Lua, and logged at INFO level.
        Assert.Contains("[INFO] hello\t1", lua.Lines.Select(l => l.Text));
    }
}
