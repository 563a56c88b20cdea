/*
 * Covers a Lua state without exported types: running chunks, converting values, table handles,
 * error text, module loading, the limits on what scripts can reach, and memory and thread rules.
 * Most tests create a state with default options, run a short chunk and check the returned values
 * or the LuaScriptException. Tests that need files work in their own temporary directory; the
 * state is declared inside the try block, so it is closed before the finally block deletes that
 * directory.
 */
using System.Text;

namespace Vondari.Lua.Tests;

public class StateTests
{
    [Fact]
    public void Runs_a_chunk_and_reads_globals_by_dotted_path()
    {
        using var lua = LuaState.Create();
        var r = lua.DoString("x = { y = { z = 41 } } return x.y.z + 1, 'héllo'");
        Assert.Equal(42, r[0].Number);
        Assert.Equal("héllo", r[1].String);
        Assert.Equal(41, lua.GetGlobal("x.y.z").Number);
        // A missing table in the middle of the path gives nil, where the same expression in Lua
        // would raise an error.
        Assert.True(lua.GetGlobal("x.nope.z").IsNil);
        Assert.True(lua.GetGlobal("nothing").IsNil);
        // Neither a nor a.b exists yet, so the assignment has to create both tables on the way.
        lua.SetGlobal("a.b.c", "deep");
        Assert.Equal("deep", lua.DoString("return a.b.c")[0].String);
        Assert.Contains("?.lua", lua.GetGlobal("package.path").String);
    }

    [Fact]
    public void Values_convert_both_ways()
    {
        using var lua = LuaState.Create();
        // The chunk returns four type names, the nil test, then a and c themselves, which is why
        // the values are read back at indexes 5 and 6.
        using var f = lua.LoadString("local a, b, c, d, e = ... return type(a), type(b), type(c), type(d), e == nil, a, c");
        using var t = lua.NewTable();
        var r = f.CallMulti(1.5, "s", true, t, LuaValue.Nil);
        Assert.Equal(["number", "string", "boolean", "table"], r[..4].Select(v => v.String));
        Assert.True(r[4].Boolean);
        Assert.Equal(1.5, r[5].Number);
        Assert.True(r[6].Boolean);
    }

    [Fact]
    public void Strings_cross_as_UTF8_bytes()
    {
        using var lua = LuaState.Create();
        // Lua's # counts bytes, not characters: these five characters take three bytes each, so
        // both sides give 15.
        Assert.Equal(Encoding.UTF8.GetByteCount("修复客户端"), lua.DoString("return #'修复客户端'")[0].Number);
        // 5000 characters become 15000 bytes in UTF-8, so a conversion that sized its buffer by
        // character count would cut the text.
        var big = new string('字', 5000);
        using var f = lua.LoadString("local s = ... return s .. '!'");
        Assert.Equal(big + "!", f.Call(big).String);
    }

    [Fact]
    public void Table_handles_index_and_assign()
    {
        using var lua = LuaState.Create();
        using var t = lua.DoString("return { 10, 20, 30, name = 'n' }")[0].Table;
        Assert.Equal(3, t.Length);
        Assert.Equal(20, t[2].Number);
        Assert.Equal("n", t["name"].String);
        t["name"] = "m";
        t[4] = 40;
        Assert.Equal("m", t.RawGet("name").String);
        // Length counts the array part, now 1 to 4, while Pairs also includes the name key and
        // gives 5.
        Assert.Equal(4, t.Length);
        Assert.Equal(5, t.Pairs().Count);
    }

    [Fact]
    public void Indexing_through_a_failing_metamethod_raises_an_exception_not_a_crash()
    {
        using var lua = LuaState.Create();
        using var t = lua.DoString("return setmetatable({}, { __index = function(t, k) error('no field ' .. k) end })")[0].Table;
        // Get runs the __index metamethod, so a plain read from C# can raise a script error and
        // must surface it as an exception.
        var e = Assert.Throws<LuaScriptException>(() => t.Get("x"));
        Assert.Contains("no field x", e.Message);
        Assert.Contains("stack traceback", e.LuaStackTrace);
    }

    [Fact]
    public void Syntax_errors_name_the_chunk_and_line()
    {
        using var lua = LuaState.Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local x = 1\nlocal = 2", "broken.lua"));
        Assert.StartsWith("broken.lua:2:", e.Message);
    }

    [Fact]
    public void Runtime_errors_carry_a_traceback()
    {
        using var lua = LuaState.Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local function boom() error('bad') end\nboom()", "rt.lua"));
        Assert.Equal("rt.lua:1: bad", e.Message);
        Assert.Contains("rt.lua:2", e.LuaStackTrace);
    }

    [Fact]
    public void Print_writes_to_the_sink()
    {
        var lines = new List<string>();
        using var lua = LuaState.Create(new LuaStateOptions { Print = lines.Add });
        lua.DoString("print('a', 1, nil, true) print()");
        // Arguments are joined by tabs, nil included, and a print without arguments still gives
        // one empty line.
        Assert.Equal(["a\t1\tnil\ttrue", ""], lines);
    }

    [Fact]
    public void The_module_loader_is_asked_first_and_files_on_the_path_next()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-lua-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "onfile.lua"), "return 'from file'");
            using var lua = LuaState.Create();
            var asked = new List<string>();
            // Returning null passes the request on to the file search along package.path.
            // Assigning path sets the chunk's source name, which Lua reports with a leading @.
            lua.ModuleLoader = (string name, ref string path) =>
            {
                asked.Add(name);
                if (name != "shell/mod") return null;
                path = "/abs/shell/mod.lua";
                return "return { where = 'shell', src = debug.getinfo(1, 'S').source }"u8.ToArray();
            };
            lua.SetGlobal("package.path", dir + "/?.lua");
            var r = lua.DoString("local m = require('shell/mod') return m.where, m.src, require('onfile')");
            Assert.Equal("shell", r[0].String);
            Assert.Equal("@/abs/shell/mod.lua", r[1].String);
            Assert.Equal("from file", r[2].String);
            // onfile is listed too, so the loader was asked before the file on the path was used.
            Assert.Equal(["shell/mod", "onfile"], asked);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_require_with_its_name_and_line()
    {
        using var lua = LuaState.Create();
        // path is left as it came in, so the error has to name the chunk after the module.
        lua.ModuleLoader = (string name, ref string path) => "local = 1"u8.ToArray();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('ui/broken')"));
        Assert.Contains("ui/broken:1:", e.Message);
    }

    [Fact]
    public void Bytecode_modules_are_refused()
    {
        using var lua = LuaState.Create();
        lua.ModuleLoader = (string name, ref string path) => [0x1B, 0x4C, 0x4A, 0x02];
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('evil')"));
        Assert.Contains("bytecode", e.Message);
    }

    [Theory]
    [InlineData("return ffi")]
    [InlineData("return package.loaded.ffi")]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.exit")]
    [InlineData("return os.getenv")]
    [InlineData("return package.loadlib")]
    [InlineData("return debug.getregistry")]
    [InlineData("return debug.setmetatable")]
    public void What_scripts_may_not_reach_is_gone(string code)
    {
        // An entry such as os.exit gives nil only while os itself is still a table; if the whole
        // library were missing, the chunk would raise instead.
        using var lua = LuaState.Create();
        Assert.True(lua.DoString(code)[0].IsNil);
    }

    [Fact]
    public void Scripts_cannot_read_or_run_a_file_by_path()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-lua-").FullName;
        try
        {
            var outside = Path.Combine(dir, "outside.lua");
            File.WriteAllText(outside, "ran = true return 'ran'");
            using var lua = LuaState.Create();
            lua.SetGlobal("target", outside);
            Assert.Equal(["nil", "nil"], lua.DoString("return type(loadfile), type(dofile)").Select(v => v.String));
            Assert.Throws<LuaScriptException>(() => lua.DoString("return dofile(target)"));
            // The file would set the global ran, so nil here proves that its code did not run,
            // whatever error was raised.
            Assert.True(lua.GetGlobal("ran").IsNil);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The names are Lua source with their quotes, so escapes are read twice: the four backslashes
    /// become two in the chunk and one in the name, and \\0 ends as a zero byte.
    /// </summary>
    [Theory]
    [InlineData("'../../outside'", "it contains '..'")]
    [InlineData("'ui/../../outside'", "it contains '..'")]
    [InlineData("'/tmp/outside'", "it is absolute")]
    [InlineData("'C:/outside'", "it starts with a drive")]
    [InlineData("'ui\\\\outside'", "it contains a backslash")]
    [InlineData("'ui\\0outside'", "it contains a control character")]
    [InlineData("''", "it is empty")]
    public void A_module_name_that_leaves_the_script_folders_is_refused_before_any_loader_is_asked(string name, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("vondari-lua-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "outside.lua"), "ran = true return 'ran'");
            using var lua = LuaState.Create();
            var asked = new List<string>();
            lua.ModuleLoader = (string n, ref string path) =>
            {
                asked.Add(n);
                return null;
            };
            // The path is chosen so that a bad name could find the file: 'ui/../../outside' under
            // dir/sub resolves to outside.lua in dir.
            lua.SetGlobal("package.path", dir + "/sub/?.lua;" + dir + "/?.lua;/?.lua");
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString("\nlocal m = require(" + name + ") return m", "probe.lua"));
            Assert.StartsWith("probe.lua:2: refused module name", e.Message);
            Assert.EndsWith(problem, e.Message);
            // An empty list proves that the name is checked before the loader is called.
            Assert.Empty(asked);
            Assert.True(lua.GetGlobal("ran").IsNil);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Ffi_cannot_be_required()
    {
        using var lua = LuaState.Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return require('ffi')"));
        Assert.Contains("module 'ffi' not found", e.Message);
    }

    [Fact]
    public void What_scripts_keep()
    {
        using var lua = LuaState.Create();
        // Indexing a library that is missing would raise here, before the comparisons below start.
        var r = lua.DoString("return type(os.time()), type(string.format), type(collectgarbage), type(jit.version), type(debug.traceback), type(coroutine.wrap), type(math.floor), type(table.concat)");
        Assert.All(r.Take(1), v => Assert.Equal("number", v.String));
        Assert.All(r.Skip(1).Take(2), v => Assert.Equal("function", v.String));
        Assert.Equal("string", r[3].String);
    }

    [Fact]
    public void A_dropped_handle_is_released_on_the_next_call()
    {
        using var lua = LuaState.Create();
        var before = lua.MemoryKilobytes;
        // The handles are dropped without Dispose, so their tables can be freed only after the
        // handles are finalized.
        for (var i = 0; i < 2000; i++) _ = lua.DoString("return { string.rep('x', 1000) }")[0];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Has to come after the finalizers: a table whose handle still counts as held would
        // survive this collection.
        lua.CollectGarbage();
        Assert.True(lua.MemoryKilobytes < before + 500, $"{lua.MemoryKilobytes} KB after, {before} KB before");
    }

    [Fact]
    public async Task A_state_is_used_only_on_its_thread()
    {
        using var lua = LuaState.Create();
        // Task.Run moves the call to a pool thread, not the one that created the state, and the
        // exception is recorded there for the check.
        var e = await Task.Run(() => Record.Exception(() => lua.DoString("return 1")));
        Assert.IsType<InvalidOperationException>(e);
    }
}
