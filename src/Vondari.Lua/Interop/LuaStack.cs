/*
 * Moves values between C# and a Lua stack for functions that Lua calls. The Is tests help a caller
 * pick an overload, the Check readers turn a stack index into a C# value or throw
 * LuaArgumentException, the Push methods leave a result on top, and Fail turns a caught exception
 * into two results. State finds the LuaState behind a pointer and remembers the last one per
 * thread; Fail reads the same pair, and Forget clears it when the state closes. Registered objects
 * and LuaValue conversions go to LuaState, which in turn relies on PushString, NewRef and the
 * field helpers here.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// Stack access for callbacks (the generated registration code and the binding's own): only raw
/// operations that cannot raise a Lua error, so they are safe inside a C# frame called from Lua.
/// A callback reports failure by returning <see cref="Fail"/>, never by raising.
/// </summary>
public static unsafe partial class LuaStack
{
    /// <summary>
    /// Largest encoded size that PushString puts on the C# stack; longer text goes through a pooled
    /// array.
    /// </summary>
    private const int StackBytes = 512;

    /// <summary>
    /// The pointer that State resolved last on this thread. A coroutine has its own pointer, so
    /// switching between it and the main thread misses the cache and refills it.
    /// </summary>
    [ThreadStatic] private static nint lastL;
    [ThreadStatic] private static LuaState? lastState;

    public static int Top(nint L) => lua_gettop(L);

    public static LuaType TypeOf(nint L, int idx) => (LuaType)lua_type(L, idx);

    /// <summary>
    /// Names a type for error messages. A registered object shows its C# class name, while foreign
    /// or released userdata yields a null object and falls back to "userdata".
    /// </summary>
    public static string TypeName(nint L, int idx) => TypeOf(L, idx) switch
    {
        LuaType.None => "no value",
        LuaType.LightUserdata => "light userdata",
        LuaType.Userdata => LuaState.ObjectAt(L, idx) is { } o ? o.GetType().Name : "userdata",
        var t => t.ToString().ToLowerInvariant(),
    };

    // ---- tests used by overload resolution --------------------------------------------------

    public static bool IsNumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    /// <summary>
    /// Stricter than CheckBoolean: nil does not match here, so overload resolution needs a real
    /// true or false.
    /// </summary>
    public static bool IsBoolean(nint L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;

    /// <summary>A string or nil (a null text).</summary>
    public static bool IsString(nint L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;

    /// <summary>
    /// Nil counts as a null table, but an absent argument (none) does not match, whereas CheckTable
    /// reads both as null.
    /// </summary>
    public static bool IsTable(nint L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL;

    public static bool IsFunction(nint L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL;

    /// <summary>Userdata holding a <typeparamref name="T"/>, or nil.</summary>
    public static bool IsObject<T>(nint L, int idx) where T : class =>
        lua_type(L, idx) == LUA_TNIL || LuaState.ObjectAt(L, idx) is T;

    // ---- reading arguments ------------------------------------------------------------------

    public static double CheckNumber(nint L, int idx, string member)
    {
        // Compares the type tag itself, so a numeric string such as "10" is refused rather than
        // converted.
        if (lua_type(L, idx) != LUA_TNUMBER) throw Bad(L, idx, member, "number");
        return lua_tonumber(L, idx);
    }

    public static bool CheckBoolean(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        // Nil and an absent argument pass and read as false, because lua_toboolean returns 0 for
        // both.
        if (t is not (LUA_TBOOLEAN or LUA_TNIL or LUA_TNONE)) throw Bad(L, idx, member, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? CheckString(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Numbers are refused before ReadString runs, since lua_tolstring would otherwise change
        // the number in the stack slot into a string.
        if (t != LUA_TSTRING) throw Bad(L, idx, member, "string");
        return ReadString(L, idx);
    }

    public static byte[]? CheckBytes(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TSTRING) throw Bad(L, idx, member, "string");
        var p = lua_tolstring(L, idx, out var len);
        // Copies the bytes, because Lua's memory is valid only while the string is still
        // referenced there. An empty string gives an empty array, not null.
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static T? CheckObject<T>(nint L, int idx, string member) where T : class
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // The type test covers wrong classes, foreign userdata and released objects alike:
        // ObjectAt gives null for the last two, and all end in the same error.
        if (LuaState.ObjectAt(L, idx) is T value) return value;
        throw Bad(L, idx, member, typeof(T).Name);
    }

    /// <summary>The object a method or property is called on (argument 1).</summary>
    public static T CheckSelf<T>(nint L, string member) where T : class
    {
        if (LuaState.ObjectAt(L, 1) is T value) return value;
        // ObjectAt returns null for a released object as well, so this second look at the box
        // separates "released" from "called with the wrong value", such as '.' used in place of
        // ':'.
        if (lua_type(L, 1) == LUA_TUSERDATA && LuaState.IsReleasedObject(L, 1))
            throw new LuaArgumentException($"{member}: the object was released");
        throw new LuaArgumentException($"{member}: needs a {typeof(T).Name} to call on (got {TypeName(L, 1)}; call it with ':')");
    }

    public static LuaTable? CheckTable(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Bad(L, idx, member, "table");
        // State runs before NewRef, so a pointer without a state throws before a registry slot is
        // taken. The new handle owns the slot and the caller should dispose it.
        return new LuaTable(State(L), NewRef(L, idx));
    }

    public static LuaFunction? CheckFunction(nint L, int idx, string member)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw Bad(L, idx, member, "function");
        return new LuaFunction(State(L), NewRef(L, idx));
    }

    /// <summary>Any value as a C# object: null, bool, double, string, a handle or a registered object.</summary>
    public static object? CheckAny(nint L, int idx, string member) => LuaState.ReadValue(L, idx).ToObject();

    public static LuaValue CheckValue(nint L, int idx, string member) => LuaState.ReadValue(L, idx);

    /// <summary>A number field of a table, read raw (no metamethods); 0 when absent.</summary>
    public static double RawNumberField(nint L, int idx, string key)
    {
        // PushField leaves one value on top, which the settop below pops again, so the stack ends
        // as it began. A field of another type, even the string "3", also reads as 0.
        PushField(L, idx, key);
        var v = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : 0;
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Builds the exception without throwing it, so call sites write "throw Bad(...)". Index 2 of
    /// "move" holding a string gives: bad argument #2 to 'move' (number expected, got string).
    /// </summary>
    public static LuaArgumentException Bad(nint L, int idx, string member, string expected) =>
        new($"bad argument #{idx} to '{member}' ({expected} expected, got {TypeName(L, idx)})");

    /// <summary>No form of an overloaded member takes the arguments from <paramref name="first"/> on.</summary>
    public static LuaArgumentException NoOverload(nint L, string member, int first)
    {
        // With first = 2 and a stack of (self, 5, "a") the list reads "number, string"; when first
        // lies above the top, it stays empty and the message ends in "()".
        var sb = new StringBuilder();
        for (var i = first; i <= lua_gettop(L); i++)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(TypeName(L, i));
        }
        return new LuaArgumentException($"no form of '{member}' takes ({sb})");
    }

    // ---- pushing results ------------------------------------------------------------------

    public static void PushNil(nint L) => lua_pushnil(L);

    public static void PushNumber(nint L, double value) => lua_pushnumber(L, value);

    public static void PushBoolean(nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(nint L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        // The upper bound avoids counting the bytes first. It is (length + 1) * 3, so 169
        // characters give 510 and use the stack buffer, while 170 give 513 and rent an array.
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackBytes)
        {
            var buffer = stackalloc byte[StackBytes];
            var n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackBytes));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            // Lua copies the bytes during the push, which is why the array can go back to the pool
            // right after.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        byte empty = 0;
        // Pinning an empty span gives a null pointer, so the address of a local takes its place.
        // With length 0 nothing is read from it and Lua gets an empty string.
        fixed (byte* p = value) lua_pushlstring(L, p == null ? &empty : p, (nuint)value.Length);
    }

    public static void PushBytes(nint L, byte[]? value)
    {
        if (value is null) lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)value);
    }

    /// <summary>A registered object as userdata of its exported type (the same userdata while Lua holds it).</summary>
    public static void PushObject(nint L, object? value)
    {
        if (value is null) lua_pushnil(L);
        else State(L).PushObject(L, value);
    }

    public static void PushValue(nint L, LuaValue value) => LuaState.PushValue(L, value);

    public static void PushAny(nint L, object? value) => LuaState.PushValue(L, LuaValue.FromObject(value));

    /// <summary>A table { x, y[, z[, w]] } of numbers.</summary>
    public static void PushNumbers(nint L, ReadOnlySpan<double> values, ReadOnlySpan<string> keys)
    {
        // Presizes the hash part for the fields. keys[i] names values[i], so keys must be at least
        // as long as values; extra keys are ignored.
        lua_createtable(L, 0, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            PushString(L, keys[i]);
            lua_pushnumber(L, values[i]);
            lua_rawset(L, -3);
        }
    }

    // ---- failure ----------------------------------------------------------------------------

    /// <summary>
    /// Turns an exception into the error marker and its message (two results); the Lua-side stub
    /// raises it as a Lua error at the script's line. Never throws.
    /// </summary>
    public static int Fail(nint L, Exception error, string member)
    {
        try
        {
            // Puts the member's name in front unless the message already has it. A script error
            // that came up through the same member contains "member: " and is not prefixed again,
            // which keeps nested failures short.
            var text = error switch
            {
                LuaArgumentException => error.Message,
                LuaScriptException when error.Message.Contains(member + ": ", StringComparison.Ordinal) => Shorten(error.Message),
                LuaScriptException => Shorten($"{member}: {error.Message}"),
                _ => $"{member}: {error.GetType().Name}: {error.Message}",
            };
            // Uses the cached state when it belongs to this pointer, and otherwise looks it up
            // through the registry, without the exception that State would throw.
            if (lastL == L && lastState != null) lastState.OnCallbackFailed(member, error);
            else LuaState.FromLua(L)?.OnCallbackFailed(member, error);
            // Drops the arguments and anything half pushed, so the marker and the text are the
            // whole stack and match the returned count of 2.
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaState.Marker);
            PushString(L, text);
            return 2;
        }
        catch
        {
            // Reached when building or pushing the text failed. The marker still signals an error,
            // with nil as its message.
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaState.Marker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>Errors that pass through many nested calls keep their start and their end.</summary>
    private static string Shorten(string text)
    {
        // Text up to 300 characters stays whole. Longer text first loses repeated positions, and
        // if it still exceeds 1200 characters, its first and last 600 are kept around " ... ".
        if (text.Length <= 300) return text;
        text = RepeatedPrefix.Replace(text, "$1... ");
        return text.Length <= 1200 ? text : string.Concat(text.AsSpan(0, 600), " ... ", text.AsSpan(text.Length - 600));
    }

    /// <summary>
    /// Matches a position followed by at least two repeats of itself or of "... ". "a:1: a:1: a:1:
    /// boom" becomes "a:1: ... boom", and since "... " counts as a repeat, text shortened at an
    /// inner level can shrink again.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex RepeatedPrefix =
        new(@"(\S+:\d+: )(?:\1|\.\.\. ){2,}", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    // ---- internals ----------------------------------------------------------------------------

    internal static LuaState State(nint L)
    {
        // The IsClosed test keeps a closed state from being returned out of the cache.
        if (L == lastL && lastState != null && !lastState.IsClosed) return lastState;
        var state = LuaState.FromLua(L) ?? throw new InvalidOperationException("not a state of this binding");
        lastL = L;
        lastState = state;
        return state;
    }

    /// <summary>
    /// Called by LuaState.Dispose after the close. A later state could be allocated at the same
    /// address, and a leftover pair would then match the wrong LuaState.
    /// </summary>
    internal static void Forget(nint L)
    {
        if (lastL == L)
        {
            lastL = 0;
            lastState = null;
        }
    }

    internal static int NewRef(nint L, int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed and the slot at idx stays as it was.
        // The caller owns the returned reference and must see that it is released.
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal static string ReadString(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        // The explicit length keeps embedded zero bytes. A value that is not text gives "", and a
        // length beyond int overflows with an exception.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The text of an error value (a string, or a description of a non-string value).</summary>
    internal static string ErrorText(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => ReadString(L, idx),
        LUA_TNUMBER => lua_tonumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        var t => $"(error object is a {((LuaType)t).ToString().ToLowerInvariant()} value)",
    };

    /// <summary>Raw field read: pushes t[name] without metamethods.</summary>
    internal static void PushField(nint L, int idx, string name)
    {
        // Makes a relative index absolute before the key push shifts it: with 5 values on the
        // stack, -2 becomes 4. Positive and pseudo-indices such as the registry do not move and
        // are kept.
        var abs = idx is > 0 or <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
        PushString(L, name);
        lua_rawget(L, abs);
    }

    /// <summary>Raw field write: t[name] = value at the top (popped).</summary>
    internal static void SetField(nint L, int idx, string name)
    {
        var abs = idx is > 0 or <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
        PushString(L, name);
        // Moves the key below the value, the order lua_rawset expects; it then pops both.
        lua_insert(L, -2);
        lua_rawset(L, abs);
    }

    /// <summary>
    /// None is -1 and nil is 0, so one comparison covers both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNoneOrNil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;
}
