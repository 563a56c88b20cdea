namespace Vondari.Lua;

/// <summary>A Lua error: a script's syntax or run-time error, or a refused chunk, with the Lua stack where known.</summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaStackTrace = null)
        : base(message) => LuaStackTrace = luaStackTrace ?? "";

    /// <summary>
    /// Where the error was raised, as Lua puts it before the message ("ui/main:12: "), or null
    /// when the message carries no position.
    /// </summary>
    public string? Position
    {
        get
        {
            var m = PositionPattern.Match(Message);
            return m.Success ? m.Value : null;
        }
    }

    private static readonly System.Text.RegularExpressions.Regex PositionPattern =
        new(@"^[^\n]*?:\d+: ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or empty.</summary>
    public string LuaStackTrace { get; }

    /// <summary>Splits a handler's text ("msg\nstack traceback:\n...") into message and stack.</summary>
    internal static LuaScriptException FromHandlerText(string text)
    {
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    public override string? StackTrace => string.IsNullOrEmpty(LuaStackTrace) ? base.StackTrace : LuaStackTrace + "\n" + base.StackTrace;
}

/// <summary>A script called an exported member with arguments that fit none of its forms.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message)
    {
    }
}
