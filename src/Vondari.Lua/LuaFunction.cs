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
        Checked();
        State.EnsureStack(args.Length);
        var top = Begin();
        var l = State.MainPointer;
        PushAllOrRestore(l, args, top);
        State.EndCall(top, args.Length, LUA_MULTRET);
        var n = lua_gettop(l) - top - 1;
        var results = new LuaValue[n];
        for (var i = 0; i < n; i++) results[i] = LuaState.ReadValue(l, top + 2 + i);
        lua_settop(l, top);
        return results;
    }

    /// <summary>Calls as a method: <paramref name="self"/> first, then the argument (a class proxy's hot path).</summary>
    public LuaValue CallWithSelf(LuaTable self, LuaValue a)
    {
        var top = Begin();
        var l = State.MainPointer;
        self.PushOwn(l);
        if (a.Type == LuaType.Number) lua_pushnumber(l, a.RawNumber);
        else LuaState.PushValue(l, a);
        return End(top, 2);
    }

    /// <summary>
    /// <see cref="CallWithSelf(LuaTable, LuaValue)"/> that returns a Lua error instead of throwing
    /// it (no exception handling on the caller's hot path). A closed state still throws.
    /// </summary>
    public bool TryCallWithSelf(LuaTable self, LuaValue a, out LuaValue result, out LuaScriptException? error)
    {
        var top = Begin();
        var l = State.MainPointer;
        self.PushOwn(l);
        if (a.Type == LuaType.Number) lua_pushnumber(l, a.RawNumber);
        else PushOrRestore(l, a, top);
        error = State.TryEndCall(top, 2, 1);
        if (error != null)
        {
            result = LuaValue.Nil;
            return false;
        }
        result = lua_type(l, top + 2) switch
        {
            LUA_TNIL => LuaValue.Nil,
            LUA_TNUMBER => LuaValue.FromNumber(lua_tonumber(l, top + 2)),
            _ => LuaState.ReadValue(l, top + 2),
        };
        lua_settop(l, top);
        return true;
    }

    /// <summary>Pushes a value; when that fails (a released handle, an unexported object) the stack goes back to <paramref name="top"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PushOrRestore(nint l, LuaValue value, int top)
    {
        try
        {
            LuaState.PushValue(l, value);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
    }

    /// <summary>Pushes every value; when one fails the stack goes back to <paramref name="top"/>.</summary>
    private static void PushAllOrRestore(nint l, ReadOnlySpan<LuaValue> values, int top)
    {
        try
        {
            foreach (var value in values) LuaState.PushValue(l, value);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
    }

    /// <summary>Calls as a method with no further arguments.</summary>
    public LuaValue CallWithSelf(LuaTable self)
    {
        var top = Begin();
        self.PushOwn(State.MainPointer);
        return End(top, 1);
    }

    /// <summary>Calls with the arguments of a span (no array needed); returns the first result.</summary>
    public LuaValue CallSpan(ReadOnlySpan<LuaValue> args)
    {
        Checked();
        if (args.Length > 8) State.EnsureStack(args.Length);
        var top = Begin();
        PushAllOrRestore(State.MainPointer, args, top);
        return End(top, args.Length);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Begin() => State.BeginCallChecked(Checked(), Reference);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private LuaValue End(int top, int nargs)
    {
        var l = State.MainPointer;
        State.EndCall(top, nargs, 1);
        var result = lua_type(l, top + 2) switch
        {
            LUA_TNIL => LuaValue.Nil,
            LUA_TNUMBER => LuaValue.FromNumber(lua_tonumber(l, top + 2)),
            _ => LuaState.ReadValue(l, top + 2),
        };
        lua_settop(l, top);
        return result;
    }
}
