using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vondari.Lua.Interop;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>The binding's own callbacks from Lua; each catches everything and reports through the marker.</summary>
internal static unsafe class Callbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Print(nint L)
    {
        try
        {
            var text = LuaStack.CheckString(L, 1, "print") ?? "";
            LuaStack.State(L).Print?.Invoke(text);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "print");
        }
    }

    /// <summary>(name) → source bytes and file name, or nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LoadModule(nint L)
    {
        try
        {
            var name = LuaStack.CheckString(L, 1, "require") ?? "";
            var loader = LuaStack.State(L).ModuleLoader;
            if (loader is null) return 0;
            var path = "";
            var bytes = loader(name, ref path);
            if (bytes is null) return 0;
            if (bytes.Length > 0 && bytes[0] == 0x1B)
                throw new LuaScriptException($"refused a precompiled (bytecode) chunk for module '{name}': only Lua source text is loaded");
            LuaStack.PushBytes(L, bytes);
            LuaStack.PushString(L, path);
            return 2;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "require");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectObject(nint L)
    {
        try
        {
            LuaState.Collect(L);
        }
        catch
        {
            // a finalizer has nowhere to report to; the handle is freed in Collect's finally
        }
        return 0;
    }

    /// <summary>() → the reason the running call must stop, or false. The count hook asks; it never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Overrun(nint L)
    {
        try
        {
            var reason = LuaStack.State(L).Overrun();
            if (reason is null) lua_pushboolean(L, 0);
            else LuaStack.PushString(L, reason);
        }
        catch
        {
            lua_pushboolean(L, 0);
        }
        return 1;
    }
}
