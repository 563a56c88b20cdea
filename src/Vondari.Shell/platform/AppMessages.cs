using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>How a bridge that answers one of the app's messages takes it.</summary>
internal static class AppMessages
{
    /// <summary>
    /// Runs <paramref name="handler"/> when <paramref name="method"/> is <paramref name="expected"/>;
    /// false for any other message. A script or a missing service failing under it is logged as
    /// that message's error, so the message still counts as taken.
    /// </summary>
    public static bool Take(string method, string expected, string argument, Action<string> handler)
    {
        if (method != expected) return false;
        try
        {
            handler(argument);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            Log.Error(method + " failed: " + e.Message);
        }
        return true;
    }
}
