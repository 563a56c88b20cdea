namespace Vondari.Shell.Lua;

/// <summary>A class proxy could not be made (Part 2.2): the message is the Part's text.</summary>
public sealed class LuaProxyException : Exception
{
    public LuaProxyException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
