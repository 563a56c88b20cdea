/*
 * Encodes text as UTF-8 with a trailing zero byte, left by the zero-filled array, for C functions
 * that read up to it.
 */
using System.Text;

namespace Vondari.Lua.Interop;

internal static class Utf8
{
    public static byte[] ToZ(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
