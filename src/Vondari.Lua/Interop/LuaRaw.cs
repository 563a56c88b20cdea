using System.Runtime.CompilerServices;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// The raw stack operations for code that builds or reads many Lua values at once (the packet
/// codec): no metamethods, no Lua errors, no managed allocation. The caller keeps the stack
/// balanced and makes room with <see cref="CheckStack"/> before deep work.
/// </summary>
public static unsafe class LuaRaw
{
    public const int GlobalsIndex = LUA_GLOBALSINDEX;

    /// <summary>The main stack of a state, checked: open, and this is its thread.</summary>
    public static nint MainStack(LuaState state) => state.Handle;

    /// <summary>Whether <paramref name="L"/> is the main stack of <paramref name="state"/>, which is still open.</summary>
    public static bool IsMainStackOf(LuaState? state, nint L) => state is { IsClosed: false } && state.MainPointer == L;

    /// <summary>A registry reference to a string, so it can be pushed again without hashing its bytes.</summary>
    public static int RefString(nint L, ReadOnlySpan<byte> value)
    {
        PushBytes(L, value);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the value of a registry reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushRef(nint L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>t[k] = v for the key and value at the top (both popped); <paramref name="idx"/> absolute or a pseudo-index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSet(nint L, int idx) => lua_rawset(L, idx);

    /// <summary>Pushes t[k] for the key at the top (replaced); <paramref name="idx"/> absolute or a pseudo-index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawGet(nint L, int idx) => lua_rawget(L, idx);

    /// <summary>Pushes a held value onto a stack of its own state.</summary>
    public static void Push(nint L, LuaRef value) => value.PushTo(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(nint L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTop(nint L, int idx) => lua_settop(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue(nint L, int idx) => lua_pushvalue(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Remove(nint L, int idx) => lua_remove(L, idx);

    /// <summary>Room for <paramref name="extra"/> more values; false when the stack cannot grow.</summary>
    public static bool CheckStack(nint L, int extra) => lua_checkstack(L, extra) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType Type(nint L, int idx) => (LuaType)lua_type(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int idx) => lua_tonumber(L, idx);

    /// <summary>The bytes of a string value; valid while the string stays on the stack. Strings only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> ToBytes(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Length(nint L, int idx) => (int)Math.Min(lua_objlen(L, idx), int.MaxValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        byte empty = 0;
        fixed (byte* p = value) lua_pushlstring(L, p == null ? &empty : p, (nuint)value.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CreateTable(nint L, int arrayCount, int recordCount) => lua_createtable(L, arrayCount, recordCount);

    /// <summary>Pushes t[key] for the table at <paramref name="idx"/> (an absolute index or a pseudo-index).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void GetField(nint L, int idx, ReadOnlySpan<byte> key)
    {
        PushBytes(L, key);
        lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
    }

    /// <summary>t[key] = the value at the top (popped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetField(nint L, int idx, ReadOnlySpan<byte> key)
    {
        PushBytes(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void GetIndex(nint L, int idx, int n) => lua_rawgeti(L, idx, n);

    /// <summary>t[n] = the value at the top (popped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetIndex(nint L, int idx, int n) => lua_rawseti(L, idx, n);

    /// <summary>Table traversal: pops a key, pushes the next key and value; false at the end. Do not change the table meanwhile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Next(nint L, int idx) => lua_next(L, idx) != 0;
}
