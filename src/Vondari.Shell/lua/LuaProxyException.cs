namespace Vondari.Shell.Lua;

/// <summary>A class proxy could not be made: the message is the system's own text for the reason.</summary>
public sealed class LuaProxyException : Exception
{
    public LuaProxyException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
