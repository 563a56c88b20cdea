using System.Collections;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// Arrays, lists and sets cross as Lua sequences (1..n): a new table each way, holding the same
/// objects, texts or numbers. Nested arrays become sequences of sequences. Maps keyed by text
/// cross as tables keyed by those texts, a copy each way.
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
            PushElement(L, item);
            lua_rawseti(L, -2, ++i);
        }
    }

    /// <summary>A map as a table keyed by its texts; null gives nil.</summary>
    public static void PushMap(nint L, IDictionary? map)
    {
        if (map is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, 0, map.Count);
        foreach (DictionaryEntry e in map)
        {
            PushString(L, (string)e.Key);
            PushElement(L, e.Value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Any map (read-only ones included) as a table: text keys as texts, number keys as numbers,
    /// so a map keyed by command numbers reads as t[101]. Null gives nil.
    /// </summary>
    public static void PushPairs<TKey, TValue>(nint L, IEnumerable<KeyValuePair<TKey, TValue>>? map)
    {
        if (map is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, 0, map is ICollection c ? c.Count : 0);
        foreach (var (key, value) in map)
        {
            if (key is string text) PushString(L, text);
            else PushAny(L, key);
            PushElement(L, value);
            lua_rawset(L, -3);
        }
    }

    private static void PushElement(nint L, object? item)
    {
        switch (item)
        {
            case string or bool or null: PushAny(L, item); break;
            case IDictionary map: PushMap(L, map); break;
            case IEnumerable inner: PushSequence(L, inner); break;
            case IConvertible: PushAny(L, item); break;
            default: PushObject(L, item); break;
        }
    }

    /// <summary>A sequence of texts, numbers or (for object elements) any values, read raw; nil gives null.</summary>
    public static List<T>? CheckValues<T>(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "sequence of " + ElementName(typeof(T)));
        var count = checked((int)lua_objlen(L, idx));
        var list = new List<T>(count);
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, idx, i);
            try
            {
                list.Add(ElementAt<T>(L, idx, member, "element " + i));
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return list;
    }

    /// <summary>A table keyed by texts, its values texts, numbers or booleans, read raw; nil gives null.</summary>
    public static Dictionary<string, T>? CheckMap<T>(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "table of " + ElementName(typeof(T)));
        var abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            try
            {
                if (lua_type(L, -2) != LUA_TSTRING)
                    throw new LuaArgumentException($"bad argument #{idx} to '{member}' (a key is {TypeName(L, -2)}, not string)");
                var key = ReadString(L, -2);
                map[key] = ElementAt<T>(L, idx, member, "value of '" + key + "'");
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return map;
    }

    private static T ElementAt<T>(nint L, int idx, string member, string what)
    {
        var type = lua_type(L, -1);
        if (typeof(T) == typeof(object)) return (T)LuaState.ReadValue(L, -1).ToObject()!;
        object? value = typeof(T) == typeof(string) ? (type == LUA_TSTRING ? ReadString(L, -1) : null)
            : typeof(T) == typeof(bool) ? (type == LUA_TBOOLEAN ? lua_toboolean(L, -1) != 0 : null)
            : type == LUA_TNUMBER && typeof(T).IsPrimitive ? Convert.ChangeType(lua_tonumber(L, -1), typeof(T), System.Globalization.CultureInfo.InvariantCulture)
            : type == LUA_TUSERDATA ? LuaState.ObjectAt(L, -1)
            : null;
        return value is T v ? v : throw new LuaArgumentException($"bad argument #{idx} to '{member}' ({what} is {TypeName(L, -1)}, not {ElementName(typeof(T))})");
    }

    private static string ElementName(Type t) =>
        t == typeof(string) ? "string" : t == typeof(bool) ? "boolean" : t.IsPrimitive ? "number" : t.Name;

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
