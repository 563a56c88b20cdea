/*
 * Carries a DateTime to Lua and back as text in one fixed format, under the invariant culture so
 * that the machine's locale changes nothing. Fractions of a second and the Kind are lost on the
 * way.
 */
using System.Globalization;

namespace Vondari.Lua.Interop;

/// <summary>Dates and times cross as texts "yyyy-MM-dd HH:mm:ss" (local, no zone).</summary>
public static unsafe partial class LuaStack
{
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static void PushDateTime(nint L, DateTime value) =>
        PushString(L, value.ToString(DateTimeFormat, CultureInfo.InvariantCulture));

    public static DateTime CheckDateTime(nint L, int idx, string member)
    {
        var text = CheckString(L, idx, member);
        // The whole text must match, so one without its time part is refused, as is null.
        return DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)
            ? value
            : throw new LuaArgumentException($"bad argument #{idx} to '{member}' (a date \"{DateTimeFormat}\" expected, got \"{text}\")");
    }
}
