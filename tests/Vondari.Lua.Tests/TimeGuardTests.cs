/*
 * Checks that a call into Lua is stopped once it passes the state's time limit, and that the state
 * works afterwards. NewState pairs a 5 s limit with a clock that advances by being read, so the
 * tests depend on how often the guard looks and not on real time. Loops are tried in plain chunks,
 * metamethods, pcall, coroutines and functions called later from C#.
 */
namespace Vondari.Lua.Tests;

/// <summary>A script that never returns is ended by the count hook with an error naming its line; the state goes on.</summary>
public class TimeGuardTests
{
    /// <summary>A clock that moves one second every time it is read: a few looks by the hook pass any limit.</summary>
    private sealed class SteppingClock
    {
        private long reads;

        /// <summary>
        /// The first read gives 1 s, the second 2 s. The atomic increment keeps two reads from
        /// returning the same time, even on different threads.
        /// </summary>
        public TimeSpan Read() => TimeSpan.FromSeconds(Interlocked.Increment(ref reads));
    }

    private static LuaState NewState() =>
        LuaState.Create(new LuaStateOptions { CallTimeLimit = TimeSpan.FromSeconds(5), Clock = new SteppingClock().Read });

    /// <summary>
    /// In the pcall case the inner loop's error is caught by the script and the outer loop goes on,
    /// so the stop may be reported at any of three lines. In the last case spin runs 500 short
    /// rounds before the endless one, so code that has already run often is covered too.
    /// </summary>
    [Theory]
    [InlineData("local x = 0\nwhile true do x = x + 1 end", @"probe\.lua:2: ")]
    [InlineData("local t = setmetatable({}, { __tostring = function()\nwhile true do end end })\nreturn tostring(t)", @"probe\.lua:2: ")]
    [InlineData("while true do\npcall(function() while true do end end)\nend", @"probe\.lua:[123]: ")]
    [InlineData("local co = coroutine.wrap(function()\nwhile true do end end)\nco()", @"probe\.lua:2: ")]
    [InlineData("local function spin(n) local s = 0 for i = 1, n do s = s + i end return s end\nfor i = 1, 500 do spin(200) end\nreturn spin(1e15)", @"probe\.lua:1: ")]
    public void An_endless_script_is_ended_with_an_error_naming_its_line_and_the_state_goes_on(string code, string wherePattern)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code, "probe.lua"));
        Assert.Matches(wherePattern + "script ran longer than 5 s and was stopped", e.Message);
        Assert.Equal(2, lua.DoString("return 1 + 1")[0].Number);
    }

    [Fact]
    public void A_function_held_by_the_shell_and_called_later_is_guarded_too()
    {
        using var lua = NewState();
        using var update = lua.DoString("return function(self)\nwhile self do end\nend", "update.lua")[0].Function;
        using var table = lua.NewTable();
        var e = Assert.Throws<LuaScriptException>(() => update.Call(table));
        Assert.StartsWith("update.lua:2:", e.Message);
        // With nil for self the loop ends at once, so the function that was stopped can still be
        // called.
        Assert.Equal(LuaType.Nil, update.Call(LuaValue.Nil).Type);
    }

    [Fact]
    public void Scripts_cannot_turn_the_compiler_back_on_or_take_the_hook_away()
    {
        using var lua = NewState();
        Assert.Equal(["nil", "nil", "false"], lua.DoString("return type(jit.on), type(debug.sethook), tostring(jit.status())").Select(v => v.String));
    }

    [Fact]
    public void A_short_call_is_never_stopped_and_a_limit_of_zero_turns_the_guard_off()
    {
        using var lua = NewState();
        Assert.Equal(3, lua.DoString("return 1 + 2")[0].Number);
        // The limit is changed on a live state and applies to the next call, whose two million
        // rounds must run to the end.
        lua.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(2e6, lua.DoString("local n = 0 for i = 1, 2e6 do n = n + 1 end return n")[0].Number);
    }
}
