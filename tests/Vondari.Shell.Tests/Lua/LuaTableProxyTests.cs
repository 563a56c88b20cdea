/*
 * Tests the C# proxy around one instance of a Lua class. A proxy takes a class name, finds it in
 * the main Lua state, calls its New and then reads fields or calls methods on the result. It isn't
 * given a state, so the fixture has to exist before any proxy is built. The tests separate errors
 * thrown while constructing, which reach the caller, from errors in later calls, which are logged
 * and give nil, and they cover method caching, partial array writes and disposal.
 */
using Vondari.Lua;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Tests.Lua;

[Collection(LuaMainStateCollection.Name)]
public sealed class LuaTableProxyTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Level defaults to 1 and list always starts as 1 to 5. Boom must stay on the ninth line of
    /// this text, because a test expects its error at "hero.lua:9".
    /// </summary>
    private const string Hero = """
        Hero = {}
        Hero.__index = Hero
        function Hero.New(name, level)
          local o = setmetatable({ name = name, level = level or 1, list = { 1, 2, 3, 4, 5 } }, Hero)
          return o
        end
        function Hero:Describe(suffix) return self.name .. ':' .. self.level .. (suffix or '') end
        function Hero:Add(a, b, c) return (a or 0) + (b or 0) + (c or 0) end
        function Hero:Boom() error('hero exploded') end
        function Hero:Sum(...) local s = 0 for _, v in ipairs({...}) do s = s + v end return s end
        """;

    [Fact]
    public void Construction_passes_the_parameters_to_New_and_calls_methods_with_the_instance()
    {
        lua.Run(Hero);
        using var p = new LuaTableProxy("Hero", "ann", 3);
        Assert.True(p.Valid);
        Assert.Equal("ann:3", p.CallMethod("Describe").String);
        Assert.Equal("ann:3!", p.CallMethod("Describe", "!").String);
        // The third parameter arrives as nil and Hero counts it as 0, so 1 + 2 gives 3.
        Assert.Equal(3, p.CallMethod("Add", 1, 2).Number);
        Assert.Equal(6, p.CallMethod("Add", 1, 2, 3).Number);
        // The array is spread into separate arguments: 1 + 2 + 3 + 4 = 10. A null array counts as
        // no arguments, so the next sum is 0.
        Assert.Equal(10, p.CallMethod("Sum", [1, 2, 3, 4]).Number);
        Assert.Equal(0, p.CallMethod("Sum", (LuaValue[]?)null).Number);
        Assert.Equal("ann", p.GetData("name").String);
    }

    [Fact]
    public void A_class_in_a_dotted_path_is_found()
    {
        lua.Run("game = { ui = { Panel = { New = function(x) return { x = x } end } } }");
        // Each part of the name is looked up in the table found before it, starting from the
        // globals.
        using var p = new LuaTableProxy("game.ui.Panel", 7);
        Assert.Equal(7, p.GetData("x").Number);
    }

    [Fact]
    public void A_nil_result_of_New_leaves_the_proxy_not_valid_and_calls_return_none()
    {
        lua.Run("Empty = { New = function() return nil end }");
        using var p = new LuaTableProxy("Empty");
        // A nil instance is not an error: the proxy stays usable, GetChunk gives null, and calls
        // and reads give nil without logging.
        Assert.False(p.Valid);
        Assert.Null(p.GetChunk());
        Assert.True(p.CallMethod("Anything").IsNil);
        Assert.True(p.GetData("x").IsNil);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void Missing_methods_are_remembered_as_missing_and_found_ones_stay_cached()
    {
        lua.Run(Hero);
        using var p = new LuaTableProxy("Hero", "bo");
        Assert.True(p.CallMethod("Tick").IsNil);
        // Defined after the first failed lookup. The proxy has remembered Tick as missing, so it
        // still isn't found, although Lua itself would now see it.
        lua.Run("function Hero:Tick() return 'ticked' end");
        Assert.True(p.CallMethod("Tick").IsNil);
        Assert.Equal("bo:1", p.CallMethod("Describe").String);
        lua.Run("function Hero:Describe() return 'replaced' end");
        // The function found first is kept, so redefining it in Lua has no effect on this proxy.
        Assert.Equal("bo:1", p.CallMethod("Describe").String);
        Assert.NotNull(p.GetMethod("Describe"));
        Assert.Null(p.GetMethod("Tick"));
    }

    [Fact]
    public void A_field_that_is_not_a_function_counts_as_missing()
    {
        lua.Run(Hero);
        using var p = new LuaTableProxy("Hero", "cy");
        // "name" exists on the instance but holds a string. It is treated as a missing method, so
        // no error is logged.
        Assert.True(p.CallMethod("name").IsNil);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_method_error_is_logged_and_swallowed_and_the_next_call_works()
    {
        lua.Run(Hero, "hero.lua");
        using var p = new LuaTableProxy("Hero", "di");
        Assert.True(p.CallMethod("Boom").IsNil);
        // Exactly one line: the failure is logged once and isn't thrown to the caller. The proxy
        // remains usable afterwards.
        var error = Assert.Single(lua.Errors);
        Assert.Contains("hero.lua:9: hero exploded", error);
        Assert.Equal("di:1", p.CallMethod("Describe").String);
    }

    [Fact]
    public void Constructing_an_undefined_class_raises_the_Part_text()
    {
        var e = Assert.Throws<LuaProxyException>(() => new LuaTableProxy("Nowhere"));
        Assert.StartsWith("LuaTableProcy实例化", e.Message);
        Assert.Contains("类没有定义", e.Message);
        // The inner message is wrapped in one that names the class. Nothing is logged, so the
        // exception is the caller's only notice.
        Assert.Equal("LuaTableProcy实例化Nowhere出错了：LuaTableProcy实例化失败, Nowhere类没有定义", e.Message);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void Construction_errors_are_raised_with_the_class_name()
    {
        // An empty name is refused with its own message, without the wrapper that names a class.
        Assert.Equal("LuaTableProcy实例化失败, className为空:", Assert.Throws<LuaProxyException>(() => new LuaTableProxy("")).Message);
        // One class for each way to fail: no New, a New that raises an error, a class that is no
        // table, a New that is no function, and a New that returns a string. Only nil is accepted
        // in place of a table.
        lua.Run("NoNew = {}  Bad = { New = function() error('ctor broke') end }  Num = 5  Odd = { New = 3 }  Str = { New = function() return 'x' end }", "classes.lua");
        Assert.Equal("LuaTableProcy实例化NoNew出错了：LuaTableProcy实例化失败, NoNew类没有定义New方法",
            Assert.Throws<LuaProxyException>(() => new LuaTableProxy("NoNew")).Message);
        Assert.Equal("LuaTableProcy实例化Bad出错了：classes.lua:1: ctor broke",
            Assert.Throws<LuaProxyException>(() => new LuaTableProxy("Bad")).Message);
        Assert.StartsWith("LuaTableProcy实例化Num出错了：", Assert.Throws<LuaProxyException>(() => new LuaTableProxy("Num")).Message);
        Assert.StartsWith("LuaTableProcy实例化Odd出错了：", Assert.Throws<LuaProxyException>(() => new LuaTableProxy("Odd")).Message);
        Assert.StartsWith("LuaTableProcy实例化Str出错了：", Assert.Throws<LuaProxyException>(() => new LuaTableProxy("Str")).Message);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void SetData_with_an_array_overwrites_the_first_entries_only()
    {
        lua.Run(Hero);
        using var p = new LuaTableProxy("Hero", "ed");
        // Writes entries 1 to 3 into the existing Lua table and leaves the others, so 1,2,3,4,5
        // becomes 10,20,30,4,5.
        p.SetData("list", [10, 20, 30]);
        Assert.Equal("10,20,30,4,5", Join(p));
        // An empty array changes nothing; it doesn't clear the list. An array for a missing field
        // is dropped, and the field isn't created.
        p.SetData("list", []);
        p.SetData("missing", [1, 2]);
        Assert.True(p.GetData("missing").IsNil);
        Assert.Equal("10,20,30,4,5", Join(p));
        p.SetData("name", "fay");
        Assert.Equal("fay", p.GetData("name").String);
        // The field holds a string, not a table, so there are no entries to overwrite and the call
        // throws.
        Assert.Throws<InvalidOperationException>(() => p.SetData("name", [1]));
    }

    [Fact]
    public void SetData_and_GetData_by_index()
    {
        lua.Run("Arr = { New = function() return { 'a', { 1, 2, 3 } } end }");
        using var p = new LuaTableProxy("Arr");
        Assert.Equal("a", p.GetData(1).String);
        // Indexes follow Lua and start at 1. Reading 0 gives nil, and the write to 0 below is
        // ignored without an error.
        Assert.True(p.GetData(0).IsNil);
        p.SetData(1, "b");
        p.SetData(0, "ignored");
        // Changes the first entry of the inner table alone, giving 9, 2, 3.
        p.SetData(2, [9]);
        Assert.Equal("b", p.GetData(1).String);
        using var inner = p.GetData(2).Table;
        Assert.Equal(9, inner[1].Number);
        Assert.Equal(2, inner[2].Number);
    }

    [Fact]
    public void Dispose_releases_the_instance_and_the_cached_functions()
    {
        lua.Run(Hero);
        var p = new LuaTableProxy("Hero", "gus");
        p.CallMethod("Describe");
        // The chunk and the function are the proxy's own handles, not copies. They are fetched
        // first so their state can be checked after Dispose, and code that holds them can't use
        // them beyond that point.
        var chunk = p.GetChunk()!;
        var fn = p.GetMethod("Describe")!;
        p.Dispose();
        Assert.True(chunk.IsDisposed);
        Assert.True(fn.IsDisposed);
        Assert.False(p.Valid);
    }

    private static string Join(LuaTableProxy p)
    {
        // The table handle belongs to the caller and is released here once the text is built.
        using var list = p.GetData("list").Table;
        return string.Join(",", Enumerable.Range(1, list.Length).Select(i => list[i].Number));
    }
}
