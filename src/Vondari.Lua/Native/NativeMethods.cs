/*
 * Binds Lua's C functions to managed signatures whose bodies the LibraryImport generator writes at
 * build time. The first argument is the state pointer that luaL_newstate returns, and it must not
 * be used after lua_close. Data passes over that state's stack: a caller pushes operands, calls a
 * function that consumes or adds slots, reads the result and restores the top, as LuaTable does.
 * The wrappers check no status or index, so that duty stays with the caller.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vondari.Lua.Native;

/// <summary>
/// The Lua 5.1 C API of Debian's LuaJIT, under its C names. Nothing here may be called inside a
/// C# callback if it can raise a Lua error (see NATIVE.md): use the raw accessors there.
/// </summary>
internal static unsafe partial class NativeMethods
{
    private const string Lib = "libluajit-5.1.so.2";

    /// <summary>
    /// Pseudo-indices lie far below real stack offsets, so they can stand where a stack index is
    /// expected without a slot being used.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value and stores nothing; LUA_NOREF is a value it
    /// never returns, so it can mark "no reference".
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals index: i = 1 gives -10003, i = 2 gives
    /// -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Lib)]
    public static partial nint luaL_newstate();

    [LibraryImport(Lib)]
    public static partial void lua_close(nint L);

    [LibraryImport(Lib)]
    public static partial void luaL_openlibs(nint L);

    /// <summary>
    /// SuppressGCTransition keeps the thread in cooperative mode, so a .NET collection waits until
    /// the call returns. It suits only short calls that never block or re-enter managed code.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    /// <summary>
    /// A negative index counts from the top: -1 changes nothing, -2 drops one value, and -3 drops
    /// two, as LuaTable.RawGet does with the result and the table.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_remove(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_insert(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_replace(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(nint L, int extra);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumber(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>Converts numbers in place (which allocates); call it only on strings.</summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint L, int idx, out nuint len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_objlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    /// <summary>
    /// Lua copies the bytes, so the buffer need only live for the call. Allocation can step Lua's
    /// collector and run finalizers, so the GC transition stays.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdata(nint L, nuint size);

    /// <summary>May run metamethods: never inside a callback on a table that could have one.</summary>
    [LibraryImport(Lib)]
    public static partial void lua_getfield(nint L, int idx, byte* k);

    [LibraryImport(Lib)]
    public static partial void lua_setfield(nint L, int idx, byte* k);

    /// <summary>Raw reads neither allocate (beyond growing the stack) nor run Lua code: no GC transition needed.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rawget(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rawgeti(nint L, int idx, int n);

    /// <summary>
    /// Pops the value but leaves the table; the index is resolved before the pop, hence -2 in
    /// LuaTable.RawSet.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint L, int idx, int n);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(nint L, int idx);

    /// <summary>Traversal neither allocates nor runs Lua code.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_next(nint L, int idx);

    /// <summary>
    /// Replaces the function and its arguments with the results, or with a single error value when
    /// the status is nonzero.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    [LibraryImport(Lib)]
    public static partial int lua_gc(nint L, int what, int data);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint L, int t);

    /// <summary>
    /// Frees the number for reuse by a later luaL_ref, so a stale copy could then reach a different
    /// value.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void luaL_unref(nint L, int t, int @ref);

    /// <summary>
    /// For n = 1 this is lua_settop(L, -2); n = 0 gives -1 and leaves the stack alone.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
