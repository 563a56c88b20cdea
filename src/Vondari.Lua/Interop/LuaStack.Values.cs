using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua.Interop;

/// <summary>
/// Exported value types (readonly structs, such as a ray-cast hit) cross as userdata holding a
/// boxed copy: the script reads its members and hands it back, and nothing it does changes the
/// shell's own value.
/// </summary>
public static unsafe partial class LuaStack
{
    /// <summary>Userdata holding a <typeparamref name="T"/> value.</summary>
    public static bool IsBoxed<T>(nint L, int idx) where T : struct => LuaState.ObjectAt(L, idx) is T;

    public static T CheckBoxed<T>(nint L, int idx, string member) where T : struct =>
        LuaState.ObjectAt(L, idx) is T value ? value : throw Bad(L, idx, member, typeof(T).Name);

    /// <summary>The value a member is called on (argument 1).</summary>
    public static T CheckSelfValue<T>(nint L, string member) where T : struct
    {
        if (LuaState.ObjectAt(L, 1) is T value) return value;
        throw new LuaArgumentException($"{member}: needs a {typeof(T).Name} to call on (got {TypeName(L, 1)}; call it with ':')");
    }
}
