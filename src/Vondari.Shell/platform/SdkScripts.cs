using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// Calls into the scripts for the SDK bridges: methods of <c>SdkManager.Instance</c> with the
/// SDK's texts as arguments (never spliced into code), and the bridges' fixed chunks. A missing
/// object or method is skipped with a warning; a script error is logged.
/// </summary>
internal static class SdkScripts
{
    public const string ExitConfirmChunk = "ExitConfirmManager.Instance:OpenWindow()";

    public const string ReloginShowChunk =
        "LoginManager.Instance:returnto_login(); LoginManager.Instance.model:clear_account_input(); SdkManager.Instance:OnShowLoginViewOnRelogin();";

    public const string ReloginChunk = "LoginManager.Instance:returnto_login()";

    /// <summary>Calls <c>SdkManager.Instance:method(args...)</c>.</summary>
    public static void CallSdkManager(LuaState? state, string method, params string[] args)
    {
        if (state is not { IsClosed: false }) throw new InvalidOperationException("the Lua state is not running");
        var target = ScriptContract.SdkManager.Instance;
        try
        {
            var self = state.GetGlobal(target);
            if (self.Type != LuaType.Table)
            {
                self.DisposeHandle();
                Log.Warn(target + " is not there; " + method + " skipped");
                return;
            }
            using var table = self.Table;
            var fn = table.Get(method);
            if (fn.Type != LuaType.Function)
            {
                fn.DisposeHandle();
                Log.Warn(target + ":" + method + " is not a function; skipped");
                return;
            }
            using var function = fn.Function;
            var values = new LuaValue[args.Length + 1];
            values[0] = table;
            for (var i = 0; i < args.Length; i++) values[i + 1] = args[i];
            foreach (var r in function.CallMulti(values)) r.DisposeHandle();
        }
        catch (LuaScriptException e)
        {
            LuaSvrManager.ExceptionLog(new InvalidOperationException(target + ":" + method + " failed: " + e.Message, e));
        }
    }

    /// <summary>Runs one of the bridges' fixed chunks; a script error is logged.</summary>
    public static void Run(LuaState? state, string chunk)
    {
        if (state is not { IsClosed: false }) throw new InvalidOperationException("the Lua state is not running");
        try
        {
            foreach (var r in state.DoString(chunk, "sdk")) r.DisposeHandle();
        }
        catch (LuaScriptException e)
        {
            LuaSvrManager.ExceptionLog(e);
        }
    }
}
