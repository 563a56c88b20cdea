using Vondari.Lua.Interop;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>
/// A Lua table held by reference. <see cref="Get(string)"/> and <see cref="Set(string, LuaValue)"/>
/// index as Lua does (metamethods included, in a protected call); the Raw forms skip metamethods.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public LuaValue this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public LuaValue this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public LuaValue Get(string key) => Get((LuaValue)key);

    public LuaValue Get(int index) => Get((LuaValue)index);

    public void Set(string key, LuaValue value) => Set((LuaValue)key, value);

    public void Set(int index, LuaValue value) => Set((LuaValue)index, value);

    /// <summary>t[key] as Lua reads it (an __index metamethod runs; its errors become exceptions).</summary>
    public LuaValue Get(LuaValue key)
    {
        Checked();
        var top = State.BeginCall(State.GetRef);
        var l = State.MainPointer;
        PushTo(l);
        LuaState.PushValue(l, key);
        State.EndCall(top, 2, 1);
        var v = LuaState.ReadValue(l, top + 2);
        lua_settop(l, top);
        return v;
    }

    /// <summary>t[key] = value as Lua assigns it (an __newindex metamethod runs).</summary>
    public void Set(LuaValue key, LuaValue value)
    {
        Checked();
        var top = State.BeginCall(State.SetRef);
        var l = State.MainPointer;
        try
        {
            PushTo(l);
            LuaState.PushValue(l, key);
            LuaState.PushValue(l, value);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        State.EndCall(top, 3, 0);
        lua_settop(l, top);
    }

    public LuaValue RawGet(string key)
    {
        var l = Checked();
        PushTo(l);
        LuaStack.PushField(l, -1, key);
        var v = LuaState.ReadValue(l, -1);
        lua_settop(l, -3);
        return v;
    }

    public LuaValue RawGet(int index)
    {
        var l = Checked();
        PushTo(l);
        lua_rawgeti(l, -1, index);
        var v = LuaState.ReadValue(l, -1);
        lua_settop(l, -3);
        return v;
    }

    public void RawSet(int index, LuaValue value)
    {
        var l = Checked();
        PushTo(l);
        try
        {
            LuaState.PushValue(l, value);
        }
        catch
        {
            lua_settop(l, -2);
            throw;
        }
        lua_rawseti(l, -2, index);
        lua_settop(l, -2);
    }

    /// <summary>The length of the array part (Lua's # without metamethods).</summary>
    public int Length
    {
        get
        {
            var l = Checked();
            PushTo(l);
            var n = (int)lua_objlen(l, -1);
            lua_settop(l, -2);
            return n;
        }
    }

    /// <summary>Every key and value (raw, in Lua's order); values become new handles where they are tables or functions.</summary>
    public List<KeyValuePair<LuaValue, LuaValue>> Pairs()
    {
        var l = Checked();
        var list = new List<KeyValuePair<LuaValue, LuaValue>>();
        PushTo(l);
        var t = lua_gettop(l);
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            list.Add(new(LuaState.ReadValue(l, -2), LuaState.ReadValue(l, -1)));
            lua_settop(l, -2);
        }
        lua_settop(l, t - 1);
        return list;
    }
}
