using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>A Lua function held by reference. Every call is protected and raises <see cref="LuaScriptException"/> on a Lua error.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls with no arguments; returns the first result (nil when none).</summary>
    public LuaValue Call()
    {
        var top = Begin();
        return End(top, 0);
    }

    public LuaValue Call(LuaValue a)
    {
        var top = Begin();
        LuaState.PushValue(State.MainPointer, a);
        return End(top, 1);
    }

    public LuaValue Call(LuaValue a, LuaValue b)
    {
        var top = Begin();
        LuaState.PushValue(State.MainPointer, a);
        LuaState.PushValue(State.MainPointer, b);
        return End(top, 2);
    }

    public LuaValue Call(LuaValue a, LuaValue b, LuaValue c)
    {
        var top = Begin();
        LuaState.PushValue(State.MainPointer, a);
        LuaState.PushValue(State.MainPointer, b);
        LuaState.PushValue(State.MainPointer, c);
        return End(top, 3);
    }

    /// <summary>Calls with any arguments; returns every result.</summary>
    public LuaValue[] CallMulti(params LuaValue[] args)
    {
        var top = Begin();
        var l = State.MainPointer;
        try
        {
            foreach (var a in args) LuaState.PushValue(l, a);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        State.EndCall(top, args.Length, LUA_MULTRET);
        var n = lua_gettop(l) - top - 1;
        var results = new LuaValue[n];
        for (var i = 0; i < n; i++) results[i] = LuaState.ReadValue(l, top + 2 + i);
        lua_settop(l, top);
        return results;
    }

    /// <summary>Calls with the arguments of a span (no array needed); returns the first result.</summary>
    public LuaValue CallSpan(ReadOnlySpan<LuaValue> args)
    {
        var top = Begin();
        var l = State.MainPointer;
        try
        {
            foreach (var a in args) LuaState.PushValue(l, a);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        return End(top, args.Length);
    }

    private int Begin()
    {
        Checked();
        return State.BeginCall(Reference);
    }

    private LuaValue End(int top, int nargs)
    {
        var l = State.MainPointer;
        State.EndCall(top, nargs, 1);
        var result = LuaState.ReadValue(l, top + 2);
        lua_settop(l, top);
        return result;
    }
}
