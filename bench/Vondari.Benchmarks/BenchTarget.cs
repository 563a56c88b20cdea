using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vondari.Lua;
using Vondari.Lua.Interop;

namespace Vondari.Benchmarks;

/// <summary>An exported type for the Lua → C# measurements.</summary>
[LuaExport]
public sealed class BenchTarget
{
    public double Value { get; set; } = 1.5;

    public static double Twice(double x) => x * 2;
}

/// <summary>The same operations as plain C functions, registered without the error-marker stub.</summary>
internal static unsafe class RawCallbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Twice(nint L)
    {
        try
        {
            LuaStack.PushNumber(L, LuaStack.CheckNumber(L, 1, "raw_twice") * 2);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "raw_twice");
        }
    }
}
