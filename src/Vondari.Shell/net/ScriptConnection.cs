using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>
/// The scripts' "Connection" object as the socket and the dispatcher call it: methods by name,
/// a missing method skipped, an error logged and swallowed (or handed to the caller's log).
/// Main thread only.
/// </summary>
internal sealed class ScriptConnection
{
    public const string OnConnected = "OnConnected";
    public const string OnDisconnected = "OnDisconnected";
    public const string CallHandlers = "CallHandlers";

    private readonly LuaTable? self;
    private readonly Dictionary<string, LuaFunction> methods = new(StringComparer.Ordinal);

    public ScriptConnection(LuaTable? self) => this.self = self;

    public LuaTable? Table => self;

    /// <summary>Calls a method without arguments; errors are logged.</summary>
    public void Call(string method)
    {
        if (Find(method) is not { } fn) return;
        try
        {
            fn.CallWithSelf(self!);
        }
        catch (Exception e)
        {
            Log.Error($"Connection.{method}: {e.Message}");
        }
    }

    /// <summary>Calls a method with one number; a failure is returned, not logged.</summary>
    public LuaScriptException? TryCall(string method, double value)
    {
        if (Find(method) is not { } fn) return null;
        return fn.TryCallWithSelf(self!, LuaValue.FromNumber(value), out _, out var error) ? null : error;
    }

    private LuaFunction? Find(string method)
    {
        if (self is null || self.IsDisposed || self.State.IsClosed) return null;
        if (methods.TryGetValue(method, out var fn)) return fn;
        LuaValue value;
        try
        {
            value = self.Get(method);
        }
        catch (Exception e)
        {
            Log.Error($"Connection.{method}: {e.Message}");
            return null;
        }
        if (value.Type != LuaType.Function)
        {
            // not cached: the scripts may add the method later
            value.DisposeHandle();
            return null;
        }
        return methods[method] = value.Function;
    }
}
