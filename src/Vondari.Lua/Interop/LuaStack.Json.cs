using System.Globalization;
using System.Text.Json.Nodes;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// A Lua table handed to a parameter that takes a JSON object becomes one (a copy): text keys
/// become members, numbers, texts and booleans become values, a nested table whose keys are
/// exactly 1..n becomes an array and any other nested table an object. Read raw, to a bounded depth.
/// </summary>
public static unsafe partial class LuaStack
{
    /// <summary>Deeper nesting than this is refused, so a table that holds itself ends in an error.</summary>
    public const int MaxJsonDepth = 64;

    public static JsonObject? CheckJsonObject(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "table");
        var abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        return (JsonObject)JsonTable(L, abs, member, idx, 1, asObject: true);
    }

    private static JsonNode JsonTable(nint L, int table, string member, int arg, int depth, bool asObject)
    {
        if (depth > MaxJsonDepth)
            throw new LuaArgumentException($"bad argument #{arg} to '{member}' (tables nested deeper than {MaxJsonDepth})");
        var count = checked((int)lua_objlen(L, table));
        if (!asObject && count > 0 && KeyCount(L, table) == count)
        {
            var array = new JsonArray();
            for (var i = 1; i <= count; i++)
            {
                lua_rawgeti(L, table, i);
                try
                {
                    array.Add(JsonValueAt(L, member, arg, depth, "element " + i));
                }
                finally
                {
                    lua_settop(L, -2);
                }
            }
            return array;
        }
        var obj = new JsonObject();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            try
            {
                var key = lua_type(L, -2) switch
                {
                    LUA_TSTRING => ReadString(L, -2),
                    LUA_TNUMBER => lua_tonumber(L, -2).ToString("R", CultureInfo.InvariantCulture),
                    _ => throw new LuaArgumentException($"bad argument #{arg} to '{member}' (a key is {TypeName(L, -2)}, not string)"),
                };
                obj[key] = JsonValueAt(L, member, arg, depth, "value of '" + key + "'");
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return obj;
    }

    private static JsonNode? JsonValueAt(nint L, string member, int arg, int depth, string what) => lua_type(L, -1) switch
    {
        LUA_TSTRING => JsonValue.Create(ReadString(L, -1)),
        LUA_TBOOLEAN => JsonValue.Create(lua_toboolean(L, -1) != 0),
        LUA_TNUMBER => JsonNumber(lua_tonumber(L, -1)),
        LUA_TTABLE => JsonTable(L, lua_gettop(L), member, arg, depth + 1, asObject: false),
        _ => throw new LuaArgumentException($"bad argument #{arg} to '{member}' ({what} is {TypeName(L, -1)}, which JSON cannot hold)"),
    };

    /// <summary>Whole numbers stay whole ("3", not "3.0"); NaN and infinities have no JSON form.</summary>
    private static JsonNode JsonNumber(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException($"the number {d} has no JSON form");
        return d == Math.Floor(d) && Math.Abs(d) < 9007199254740992 ? JsonValue.Create((long)d) : JsonValue.Create(d);
    }

    private static int KeyCount(nint L, int table)
    {
        var n = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            n++;
            lua_settop(L, -2);
        }
        return n;
    }
}
