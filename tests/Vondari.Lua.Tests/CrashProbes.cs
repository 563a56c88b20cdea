/*
 * Runs one named scenario in the current process and turns the outcome into an exit code. Run asks
 * Scenario for the delegate, invokes it, and prints either an OK line with the scenario's message
 * or a FAILED line with the exception. Scenarios build their own Lua state, push it into an error
 * or lifetime case, and check what comes back as a managed exception, often through
 * ExpectLuaError. A broken boundary would end the process before either line is printed, so a
 * missing line is itself a result.
 */
using Vondari.Lua.Tests.LuaGenerated;

namespace Vondari.Lua.Tests;

/// <summary>
/// Scenarios that end the process if a boundary rule is broken (a Lua error raised through a C#
/// frame, a C# exception reaching native code, a dangling reference). Each prints "OK name".
/// </summary>
public static class CrashProbes
{
    /// <summary>
    /// Must stay in step with the switch in Scenario: a name listed here without an arm there ends
    /// in an ArgumentException, which Run reports as FAILED.
    /// </summary>
    public static readonly string[] Names =
    [
        "callback-throws", "wrong-arguments", "dot-call-without-self", "bytecode", "ref-after-close",
        "object-lifetime", "lua-recursion", "recursion-through-csharp", "print-sink-throws",
        "module-loader-throws", "unexported-result", "error-in-error-handler",
        "endless-script", "endless-script-through-csharp",
    ];

    public static int Run(string name)
    {
        try
        {
            // The lookup sits inside the try as well, so an unknown name gives exit code 1 instead
            // of an unhandled exception.
            var message = Scenario(name)();
            Console.WriteLine($"OK {name}: {message}");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine($"FAILED {name}: {e}");
            return 1;
        }
    }

    /// <summary>A state whose time guard's clock moves a second at every look, so any endless loop soon overruns.</summary>
    private static LuaState GuardedState()
    {
        // Captured by the Clock lambda, so the count belongs to one state. The first look gives 1
        // s, the second 2 s; two looks that are four apart differ by 4 s and pass the 3 s limit
        // without real waiting.
        var reads = 0;
        return LuaState.Create(new LuaStateOptions
        {
            Types = LuaExports.Types,
            Print = _ => { },
            CallTimeLimit = TimeSpan.FromSeconds(3),
            Clock = () => TimeSpan.FromSeconds(++reads),
        });
    }

    private static LuaState NewState() => LuaState.Create(new LuaStateOptions { Types = LuaExports.Types });

    /// <summary>
    /// Succeeds only if the chunk raises a LuaScriptException whose message holds the given
    /// fragments, compared ordinally, and returns that message. Other exception types pass through
    /// to Run and fail the probe.
    /// </summary>
    private static string ExpectLuaError(LuaState lua, string code, params string[] contains)
    {
        try
        {
            lua.DoString(code, "probe.lua");
        }
        catch (LuaScriptException e)
        {
            foreach (var c in contains)
                if (!e.Message.Contains(c, StringComparison.Ordinal))
                    throw new Exception($"error text lacks '{c}': {e.Message}");
            return e.Message;
        }
        // Reached only when DoString returned normally, since both paths through the catch leave
        // the method.
        throw new Exception("no error was raised");
    }

    private static Func<string> Scenario(string name) => name switch
    {
        "callback-throws" => () =>
        {
            using var lua = NewState();
            var caught = lua.DoString("local c = Counter.New() local ok, e = pcall(c.Fail, c) return ok, e", "probe.lua");
            if (caught[0].Boolean || !caught[1].String.Contains("counter broke")) throw new Exception(caught[1].ToString());
            return ExpectLuaError(lua, "local c = Counter.New()\nc:Fail()", "probe.lua:2:", "Counter.Fail", "counter broke");
        },
        "wrong-arguments" => () =>
        {
            using var lua = NewState();
            ExpectLuaError(lua, "Counter.New():Add('x')", "probe.lua:1:", "Counter.Add", "number expected, got string");
            ExpectLuaError(lua, "Counter.New():Add(1, 2)", "Counter.Add", "wrong number of arguments");
            // Describe takes nothing, a string or an int, so a table matches none of its forms and
            // the message lists the argument types it was given.
            return ExpectLuaError(lua, "Counter.New():Describe({})", "no form of 'Counter.Describe' takes (table)");
        },
        "dot-call-without-self" => () =>
        {
            using var lua = NewState();
            // With a dot, 5 arrives in the place where the Counter itself is expected.
            return ExpectLuaError(lua, "Counter.New().Add(5)", "Counter.Add", "call it with ':'");
        },
        "bytecode" => () =>
        {
            using var lua = NewState();
            try
            {
                lua.LoadBuffer([0x1B, 0x4C, 0x4A, 0x02, 0x08, 0, 0], "evil");
                // A plain Exception, so the filtered catch below does not swallow it and the probe
                // fails.
                throw new Exception("bytecode was accepted");
            }
            catch (LuaScriptException e) when (e.Message.Contains("bytecode"))
            {
            }
            // string.dump makes genuine bytecode inside the script. loadstring and load report a
            // refusal by returning nil and a message, not by raising, so both results are compared
            // with nil.
            var r = lua.DoString("""
                local dumped = string.dump(function() return 1 end)
                local a, ea = loadstring(dumped)
                local b, eb = load(dumped)
                return a == nil and b == nil, ea
                """, "probe.lua");
            if (!r[0].Boolean) throw new Exception("Lua-side loaders accepted bytecode");
            return r[1].String;
        },
        "ref-after-close" => () =>
        {
            // Not a using declaration, because the state has to be closed while f and t are still
            // held.
            var lua = NewState();
            var f = lua.LoadString("return 1");
            var t = lua.NewTable();
            lua.Dispose();
            var thrown = 0;
            // Separate try blocks let the three uses be counted independently; one that fails to
            // throw leaves the count at 2 or lower.
            try { f.Call(); } catch (ObjectDisposedException) { thrown++; }
            try { t.Set("a", 1); } catch (ObjectDisposedException) { thrown++; }
            try { lua.GetGlobal("x"); } catch (ObjectDisposedException) { thrown++; }
            // Disposing a handle after its state is closed must be harmless: an exception here
            // would reach Run and fail the probe.
            f.Dispose();
            t.Dispose();
            if (thrown != 3) throw new Exception($"{thrown} of 3 uses threw");
            return "three uses refused";
        },
        "object-lifetime" => () =>
        {
            using var lua = NewState();
            // The Counter is created in Hand, so this frame holds just a weak reference and the
            // Lua global is what keeps the object alive.
            var weak = Hand(lua);
            for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
            if (!weak.IsAlive) throw new Exception("the object died while Lua held it");
            // Hand starts the counter at 7, so adding 1 gives 8 if the object is still the same
            // one.
            var v = lua.DoString("return held:Add(1)", "probe.lua")[0].Number;
            if (v != 8) throw new Exception("held object misbehaves: " + v);
            lua.DoString("held = nil", "probe.lua");
            // The order matters: the global is cleared, then Lua's collector drops the userdata
            // and its hold on the object, and only then can the .NET collector reclaim the
            // Counter.
            lua.CollectGarbage();
            for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
            if (weak.IsAlive) throw new Exception("the object outlived Lua's reference");
            if (lua.LiveObjectCount != 0) throw new Exception("handles left: " + lua.LiveObjectCount);
            return "kept while held, released after __gc";
        },
        "lua-recursion" => () =>
        {
            using var lua = NewState();
            // The + 1 after the inner call keeps it from being a tail call, so each level needs
            // its own stack frame. As a tail call it would loop forever without overflowing.
            return ExpectLuaError(lua, "local function f(n) return f(n + 1) + 1 end\nf(1)", "stack overflow");
        },
        "recursion-through-csharp" => () =>
        {
            using var lua = NewState();
            // Add invokes onChanged, which calls Add again, so each round puts another C# frame on
            // the native stack. The nesting has to be refused before that stack runs out.
            return ExpectLuaError(lua, "local c = Counter.New()\nc.onChanged = function(v) c:Add(1) end\nc:Add(1)", "Counter.Add", "nested deeper");
        },
        "endless-script" => () =>
        {
            using var lua = GuardedState();
            ExpectLuaError(lua, "local n = 0\nwhile true do n = n + 1 end", "probe.lua:2: script ran longer than");
            // Here the loop runs in a __tostring metamethod that print calls, not in the chunk's
            // own code.
            return ExpectLuaError(lua, "local t = setmetatable({}, { __tostring = function() while true do end end })\nprint(t)", "script ran longer than");
        },
        "endless-script-through-csharp" => () =>
        {
            // the endless loop runs in a Lua function that a C# callback called: the hook's error
            // must stop at that callback's protected call, never unwind through its C# frame
            using var lua = GuardedState();
            return ExpectLuaError(lua, "local c = Counter.New()\nc.onChanged = function(v)\nwhile true do end\nend\nc:Add(1)",
                "probe.lua:3: script ran longer than", "Counter.Add");
        },
        "print-sink-throws" => () =>
        {
            using var lua = LuaState.Create(new LuaStateOptions { Print = _ => throw new IOException("sink is full") });
            return ExpectLuaError(lua, "print('x')", "sink is full");
        },
        "module-loader-throws" => () =>
        {
            using var lua = NewState();
            // The loader throws instead of returning null, so its exception text has to come out
            // of require as a Lua error.
            lua.ModuleLoader = (string n, ref string p) => throw new FileNotFoundException("no such script " + n);
            return ExpectLuaError(lua, "require('game/main')", "no such script game/main");
        },
        "unexported-result" => () =>
        {
            using var lua = NewState();
            // MakeSecret returns a type that is not exported: the member is not even registered.
            return ExpectLuaError(lua, "return Registry.MakeSecret()", "Registry has no static member 'MakeSecret'");
        },
        "error-in-error-handler" => () =>
        {
            using var lua = NewState();
            // The error value is a table whose __tostring raises in turn, so turning the error
            // into text fails a second time.
            return ExpectLuaError(lua, "error(setmetatable({}, { __tostring = function() error('again') end }))", "");
        },
        _ => throw new ArgumentException("no probe " + name),
    };

    /// <summary>
    /// Puts a new Counter into the Lua global held, passed as the chunk's vararg, and returns a
    /// weak reference to it. Disposing f drops the function handle, not the global.
    /// </summary>
    private static WeakReference Hand(LuaState lua)
    {
        var c = new Counter(7);
        using var f = lua.LoadString("held = ...");
        f.Call(LuaValue.FromUserdata(c));
        return new WeakReference(c);
    }
}
