/*
 * Times single calls from C# into Lua and loops of calls from Lua into C#, each beside a barer way
 * of doing the same work. Setup builds one Lua state, creates a Ticker instance through the proxy,
 * and keeps that instance and its Tick function both as wrapper objects and as registry references
 * for the raw calls. It also compiles the loops once, so the benchmarks only run them. The four
 * C#-to-Lua benchmarks share the one instance, whose total keeps growing from call to call.
 */
using BenchmarkDotNet.Attributes;
using Vondari.Lua;
using Vondari.Shell.Lua;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Benchmarks;

/// <summary>
/// The costs of crossing the boundary (issue 3's goals): C# → Lua through a class proxy against
/// the raw C API, and Lua → C# through generated registration against a raw C callback.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaBoundaryBenchmarks
{
    /// <summary>
    /// Serves as both the bound written into the Lua loops and their OperationsPerInvoke, so
    /// reported times are per iteration; the two must stay equal.
    /// </summary>
    private const int Loop = 1000;

    private LuaState lua = null!;
    private LuaTableProxy proxy = null!;
    private nint L;
    private LuaFunction tick = null!;
    private LuaValue self;
    private int fnRef, selfRef;
    private LuaFunction staticLoop = null!, rawLoop = null!, propertyLoop = null!, emptyLoop = null!, classLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = LuaState.Create(new LuaStateOptions { Types = LuaGenerated.LuaExports.Types });
        lua.RegisterRawFunction("raw_twice", &RawCallbacks.Twice);
        lua.DoString("""
            Ticker = {}
            Ticker.__index = Ticker
            function Ticker.New() return setmetatable({ total = 0 }, Ticker) end
            function Ticker:Tick(dt) self.total = self.total + dt return self.total end
            """);
        proxy = new LuaTableProxy(lua, "Ticker", [], _ => { });
        // Makes one call before measurement starts; adding 0 leaves the total unchanged.
        proxy.CallMethod("Tick", 0.0);

        // the raw C API call of the same function on the same instance
        L = lua.MainPointer;
        // The chunk's argument becomes a global, and Tick is looked up on it once here, so the raw
        // benchmarks time no method lookup.
        using var setSelf = lua.LoadString("raw_self = ... raw_tick = raw_self.Tick");
        setSelf.Call(LuaValue.FromTable(proxy.GetChunk()));
        fnRef = RefGlobal("raw_tick");
        tick = proxy.GetMethod("Tick")!;
        self = LuaValue.FromTable(proxy.GetChunk());
        selfRef = RefGlobal("raw_self");

        using var setTarget = lua.LoadString("target = ...");
        setTarget.Call(LuaValue.FromUserdata(new BenchTarget()));
        // Holding the function in a local keeps its lookup out of the loop; classLoop repeats the
        // global and field lookups on each pass.
        staticLoop = lua.LoadString($"local f, s = BenchTarget.Twice, 0 for i = 1, {Loop} do s = s + f(i) end return s");
        classLoop = lua.LoadString($"local s = 0 for i = 1, {Loop} do s = s + BenchTarget.Twice(i) end return s");
        rawLoop = lua.LoadString($"local f, s = raw_twice, 0 for i = 1, {Loop} do s = s + f(i) end return s");
        propertyLoop = lua.LoadString($"local o, s = target, 0 for i = 1, {Loop} do s = s + o.Value end return s");
        emptyLoop = lua.LoadString($"local s = 0 for i = 1, {Loop} do s = s + i end return s");
    }

    /// <summary>
    /// Pushes the global and lets luaL_ref pop it into the registry, leaving the stack level. Needs
    /// L set; the added zero byte ends the C string.
    /// </summary>
    private int RefGlobal(string name)
    {
        fixed (byte* k = System.Text.Encoding.UTF8.GetBytes(name + "\0"))
            lua_getfield(L, LUA_GLOBALSINDEX, k);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        proxy.Dispose();
        lua.Dispose();
    }

    [Benchmark(Description = "C#→Lua: LuaTableProxy.CallMethod(\"Tick\", 1.0), cached")]
    public double ProxyCallMethod() => proxy.CallMethod("Tick", 1.0).Number;

    /// <summary>
    /// The function goes on before its two arguments; lua_pcall replaces all three with one result,
    /// and lua_settop then restores the starting height, so repeated calls don't grow the stack.
    /// </summary>
    [Benchmark(Description = "C#→Lua: raw C API (rawgeti fn, self; pushnumber; lua_pcall; tonumber)")]
    public double RawCApiCall()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, selfRef);
        lua_pushnumber(L, 1.0);
        if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("raw call failed");
        var r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    [Benchmark(Description = "C#→Lua: LuaFunction.Call(self, 1.0) (no proxy)")]
    public double FunctionCall() => tick.Call(self, 1.0).Number;

    /// <summary>
    /// The handler must lie below the function, at top + 1. From an empty stack it takes slot 1,
    /// with function, self and number in 2 to 4; afterwards handler and result remain, and
    /// lua_settop drops both.
    /// </summary>
    [Benchmark(Description = "C#→Lua: raw C API with the traceback handler")]
    public double RawCApiCallWithHandler()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, lua.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, selfRef);
        lua_pushnumber(L, 1.0);
        if (lua_pcall(L, 2, 1, top + 1) != 0) throw new InvalidOperationException("raw call failed");
        var r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua→C#: registered static number→number (local f = BenchTarget.Twice)")]
    public double RegisteredStaticMethod() => staticLoop.Call().Number;

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua→C#: registered static through the class table (BenchTarget.Twice(i))")]
    public double RegisteredStaticThroughClass() => classLoop.Call().Number;

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua→C#: registered instance property read (o.Value)")]
    public double RegisteredPropertyRead() => propertyLoop.Call().Number;

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua→C#: raw C callback number→number, no stub")]
    public double RawCallback() => rawLoop.Call().Number;

    /// <summary>
    /// Sums 1 to 1000, giving 500500; subtract its time from the other loops' to isolate the
    /// crossing.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua loop alone (no call)")]
    public double EmptyLoop() => emptyLoop.Call().Number;
}
