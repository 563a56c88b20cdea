/*
 * Copies vectors and quaternions between C# and Lua tables, one named field per component. Each
 * reader has RequireTable reject a wrong argument first, then reads the fields and narrows them to
 * float. Each writer passes PushNumbers its values and their field names as two lists in the same
 * order.
 */
using System.Numerics;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// System.Numerics vectors cross as plain tables { x = , y = , z = , w = } (read raw, missing
/// fields are 0), so scripts build them as literals and C# never holds a Lua object for them.
/// </summary>
public static unsafe partial class LuaStack
{
    public static Vector2 CheckVector2(nint L, int idx, string member)
    {
        RequireTable(L, idx, member, "vector table {x, y}");
        // Lua numbers are doubles, so the cast rounds: 0.1 arrives as the nearest float, about
        // 0.100000001.
        return new Vector2((float)RawNumberField(L, idx, "x"), (float)RawNumberField(L, idx, "y"));
    }

    public static Vector3 CheckVector3(nint L, int idx, string member)
    {
        RequireTable(L, idx, member, "vector table {x, y, z}");
        return new Vector3((float)RawNumberField(L, idx, "x"), (float)RawNumberField(L, idx, "y"), (float)RawNumberField(L, idx, "z"));
    }

    public static Vector4 CheckVector4(nint L, int idx, string member)
    {
        RequireTable(L, idx, member, "vector table {x, y, z, w}");
        return new Vector4((float)RawNumberField(L, idx, "x"), (float)RawNumberField(L, idx, "y"),
            (float)RawNumberField(L, idx, "z"), (float)RawNumberField(L, idx, "w"));
    }

    public static Quaternion CheckQuaternion(nint L, int idx, string member)
    {
        // Components are taken as given, without normalising: {x = 0, y = 0, z = 0, w = 2} gives a
        // quaternion of length 2.
        RequireTable(L, idx, member, "quaternion table {x, y, z, w}");
        return new Quaternion((float)RawNumberField(L, idx, "x"), (float)RawNumberField(L, idx, "y"),
            (float)RawNumberField(L, idx, "z"), (float)RawNumberField(L, idx, "w"));
    }

    public static void PushVector2(nint L, Vector2 v) => PushNumbers(L, [v.X, v.Y], ["x", "y"]);

    public static void PushVector3(nint L, Vector3 v) => PushNumbers(L, [v.X, v.Y, v.Z], ["x", "y", "z"]);

    public static void PushVector4(nint L, Vector4 v) => PushNumbers(L, [v.X, v.Y, v.Z, v.W], ["x", "y", "z", "w"]);

    public static void PushQuaternion(nint L, Quaternion q) => PushNumbers(L, [q.X, q.Y, q.Z, q.W], ["x", "y", "z", "w"]);

    private static void RequireTable(nint L, int idx, string member, string expected)
    {
        // Must run before the field reads, since raw access needs a real table. Nil and absent
        // arguments also throw here, so the readers have no null result.
        if (lua_type(L, idx) != LUA_TTABLE) throw Bad(L, idx, member, expected);
    }
}
