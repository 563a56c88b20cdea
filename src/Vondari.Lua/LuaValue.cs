using System.Globalization;

namespace Vondari.Lua;

/// <summary>
/// One Lua value on the C# side, without boxing numbers and booleans: nil, a boolean, a number,
/// a string, a table or function handle, or a registered C# object (as Lua userdata).
/// </summary>
public readonly struct LuaValue : IEquatable<LuaValue>
{
    private readonly double number;
    private readonly object? reference;

    private LuaValue(LuaType type, double number, object? reference)
    {
        Type = type;
        this.number = number;
        this.reference = reference;
    }

    public static readonly LuaValue Nil = default;

    public LuaType Type { get; }

    public bool IsNil => Type is LuaType.Nil or LuaType.None;

    public double Number => Type == LuaType.Number ? number : throw Wrong("a number");

    public bool Boolean => Type == LuaType.Boolean ? number != 0 : throw Wrong("a boolean");

    public string String => Type == LuaType.String ? (string)reference! : throw Wrong("a string");

    public LuaTable Table => Type == LuaType.Table ? (LuaTable)reference! : throw Wrong("a table");

    public LuaFunction Function => Type == LuaType.Function ? (LuaFunction)reference! : throw Wrong("a function");

    /// <summary>Lua's truth: everything but nil and false.</summary>
    public bool IsTruthy => !(IsNil || (Type == LuaType.Boolean && number == 0));

    public static LuaValue FromNumber(double value) => new(LuaType.Number, value, null);

    public static LuaValue FromBoolean(bool value) => new(LuaType.Boolean, value ? 1 : 0, null);

    public static LuaValue FromString(string? value) => value is null ? Nil : new(LuaType.String, 0, value);

    public static LuaValue FromTable(LuaTable? value) => value is null ? Nil : new(LuaType.Table, 0, value);

    public static LuaValue FromFunction(LuaFunction? value) => value is null ? Nil : new(LuaType.Function, 0, value);

    /// <summary>A registered C# object, handed to Lua as userdata of its exported type.</summary>
    public static LuaValue FromUserdata(object? value) => value is null ? Nil : new(LuaType.Userdata, 0, value);

    /// <summary>Any C# value: numbers, booleans, strings, handles, values, or a registered object.</summary>
    public static LuaValue FromObject(object? value) => value switch
    {
        null => Nil,
        LuaValue v => v,
        bool b => FromBoolean(b),
        string s => FromString(s),
        double d => FromNumber(d),
        float f => FromNumber(f),
        int i => FromNumber(i),
        long l => FromNumber(l),
        short s => FromNumber(s),
        byte b => FromNumber(b),
        uint u => FromNumber(u),
        ulong u => FromNumber(u),
        sbyte s => FromNumber(s),
        ushort u => FromNumber(u),
        decimal m => FromNumber((double)m),
        Enum e => FromNumber(Convert.ToDouble(e, CultureInfo.InvariantCulture)),
        LuaTable t => FromTable(t),
        LuaFunction f => FromFunction(f),
        _ => FromUserdata(value),
    };

    /// <summary>The value as a plain C# object: null, bool, double, string, a handle or the object itself.</summary>
    public object? ToObject() => Type switch
    {
        LuaType.Boolean => number != 0,
        LuaType.Number => number,
        LuaType.Nil or LuaType.None => null,
        _ => reference,
    };

    internal object? Reference => reference;

    /// <summary>Releases the table or function handle this value holds, if any.</summary>
    public void DisposeHandle() => (reference as LuaRef)?.Dispose();

    internal double RawNumber => number;

    public static implicit operator LuaValue(double value) => FromNumber(value);

    public static implicit operator LuaValue(int value) => FromNumber(value);

    public static implicit operator LuaValue(float value) => FromNumber(value);

    public static implicit operator LuaValue(bool value) => FromBoolean(value);

    public static implicit operator LuaValue(string? value) => FromString(value);

    public static implicit operator LuaValue(LuaTable? value) => FromTable(value);

    public static implicit operator LuaValue(LuaFunction? value) => FromFunction(value);

    public bool Equals(LuaValue other) =>
        Type == other.Type && number.Equals(other.number) && Equals(reference, other.reference);

    public override bool Equals(object? obj) => obj is LuaValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Type, number, reference);

    public static bool operator ==(LuaValue a, LuaValue b) => a.Equals(b);

    public static bool operator !=(LuaValue a, LuaValue b) => !a.Equals(b);

    public override string ToString() => Type switch
    {
        LuaType.Nil or LuaType.None => "nil",
        LuaType.Boolean => number != 0 ? "true" : "false",
        LuaType.Number => number.ToString("R", CultureInfo.InvariantCulture),
        _ => reference?.ToString() ?? "nil",
    };

    private InvalidOperationException Wrong(string what) => new($"the Lua value is {Type}, not {what}");
}
