using System.Collections;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// Arrays and lists of exported objects cross as Lua sequences (1..n): a new table each way,
/// holding the same objects. Nested arrays become sequences of sequences.
/// </summary>
public static unsafe partial class LuaStack
{
    public static void PushSequence(nint L, IEnumerable? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, items is ICollection c ? c.Count : 0, 0);
        var i = 0;
        foreach (var item in items)
        {
            if (item is IEnumerable inner and not string) PushSequence(L, inner);
            else PushObject(L, item);
            lua_rawseti(L, -2, ++i);
        }
    }

    /// <summary>A sequence of <typeparamref name="T"/> objects, read raw; nil gives null.</summary>
    public static List<T>? CheckList<T>(nint L, int idx, string member) where T : class
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "sequence of " + typeof(T).Name);
        var count = checked((int)lua_objlen(L, idx));
        var list = new List<T>(count);
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, idx, i);
            try
            {
                if (LuaState.ObjectAt(L, -1) is T value) list.Add(value);
                else throw new LuaArgumentException($"bad argument #{idx} to '{member}' (element {i} is {TypeName(L, -1)}, not {typeof(T).Name})");
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return list;
    }

    /// <summary>A sequence of sequences of <typeparamref name="T"/> objects (a jagged array).</summary>
    public static T[][]? CheckNestedArray<T>(nint L, int idx, string member) where T : class
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "sequence of sequences of " + typeof(T).Name);
        var count = checked((int)lua_objlen(L, idx));
        var outer = new T[count][];
        var top = lua_gettop(L);
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, idx, i);
            try
            {
                outer[i - 1] = CheckList<T>(L, top + 1, member)?.ToArray()
                    ?? throw new LuaArgumentException($"bad argument #{idx} to '{member}' (element {i} is nil)");
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        return outer;
    }
}
