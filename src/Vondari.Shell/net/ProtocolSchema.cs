using System.Text;
using Vondari.Lua;
using Vondari.Lua.Interop;

namespace Vondari.Shell.Net;

/// <summary>
/// Reads the scripts' protocol schema: per command number a list of field descriptors
/// { name = "...", type = "int8" … "array" [, fields = { … }] }.
/// </summary>
public static class ProtocolSchema
{
    private static Dictionary<string, FieldType>? typeNames;

    private static readonly byte[] NameKey = "name"u8.ToArray();
    private static readonly byte[] TypeKey = "type"u8.ToArray();
    private static readonly byte[] FieldsKey = "fields"u8.ToArray();

    /// <summary>The nine schema type names, matched exactly.</summary>
    public static IReadOnlyDictionary<string, FieldType> TypeNames => typeNames ??= new(StringComparer.Ordinal)
    {
        ["int8"] = FieldType.Int8,
        ["uint8"] = FieldType.UInt8,
        ["int16"] = FieldType.Int16,
        ["uint16"] = FieldType.UInt16,
        ["int32"] = FieldType.Int32,
        ["uint32"] = FieldType.UInt32,
        ["string"] = FieldType.String,
        ["byte"] = FieldType.Byte,
        ["array"] = FieldType.Array,
    };

    public static string TypeName(FieldType type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// Fills <paramref name="into"/> from the command table at <paramref name="table"/> (absolute
    /// index). A failure ends the load where it happened: commands loaded before it stay, and so
    /// does the partly filled list of the command being read.
    /// </summary>
    internal static void Load(LuaState state, nint L, int table, Dictionary<double, List<Field>> into)
    {
        LuaRaw.PushNil(L);
        while (LuaRaw.Next(L, table))
        {
            var pair = LuaRaw.GetTop(L);
            if (LuaRaw.Type(L, pair - 1) != LuaType.Number) throw new CodecException("a command number must be a number");
            var list = new List<Field>();
            into[LuaRaw.ToNumber(L, pair - 1)] = list;
            ParseMateField(state, L, list, pair, 0);
            LuaRaw.SetTop(L, pair - 1);
        }
    }

    /// <summary>Appends one field per descriptor of the list at <paramref name="mate"/> (absolute index): 1..n first, then any other keys.</summary>
    internal static void ParseMateField(LuaState state, nint L, List<Field> fields, int mate, int depth)
    {
        if (LuaRaw.Type(L, mate) != LuaType.Table) throw new CodecException("a field list must be a table");
        if (depth > LuaCodec.MaxDepth) throw new CodecException($"arrays nest deeper than {LuaCodec.MaxDepth}");
        if (!LuaRaw.CheckStack(L, 8)) throw new CodecException("the Lua stack cannot grow");
        var n = LuaRaw.Length(L, mate);
        for (var i = 1; i <= n; i++)
        {
            LuaRaw.GetIndex(L, mate, i);
            fields.Add(Descriptor(state, L, LuaRaw.GetTop(L), depth));
            LuaRaw.SetTop(L, -2);
        }
        LuaRaw.PushNil(L);
        while (LuaRaw.Next(L, mate))
        {
            var key = LuaRaw.GetTop(L) - 1;
            var inSequence = LuaRaw.Type(L, key) == LuaType.Number && LuaRaw.ToNumber(L, key) is var k && k >= 1 && k <= n && k == Math.Floor(k);
            if (!inSequence) fields.Add(Descriptor(state, L, key + 1, depth));
            LuaRaw.SetTop(L, key);
        }
    }

    private static Field Descriptor(LuaState state, nint L, int descriptor, int depth)
    {
        if (LuaRaw.Type(L, descriptor) != LuaType.Table) throw new CodecException("a field descriptor must be a table");
        var top = LuaRaw.GetTop(L);
        try
        {
            LuaRaw.GetField(L, descriptor, TypeKey);
            var typeText = LuaRaw.Type(L, -1) == LuaType.String ? Encoding.UTF8.GetString(LuaRaw.ToBytes(L, -1)) : null;
            if (typeText is null || !TypeNames.TryGetValue(typeText, out var type))
                throw new CodecException(string.Format("未知的协议类型[{0}]，无法处理", typeText ?? Describe(L, -1)));
            LuaRaw.GetField(L, descriptor, NameKey);
            // A field without a name could be neither filled nor read.
            if (LuaRaw.Type(L, -1) != LuaType.String) throw new CodecException("a field's name must be a string");
            var name = Encoding.UTF8.GetString(LuaRaw.ToBytes(L, -1));
            Field field;
            if (type != FieldType.Array) field = new Field(name, type);
            else
            {
                LuaRaw.GetField(L, descriptor, FieldsKey);
                var sub = new List<Field>();
                ParseMateField(state, L, sub, LuaRaw.GetTop(L), depth + 1);
                field = new Field(name, type, sub);
            }
            field.BindKey(state, L);
            return field;
        }
        finally
        {
            LuaRaw.SetTop(L, top);
        }
    }

    private static string Describe(nint L, int idx) => LuaRaw.Type(L, idx) switch
    {
        LuaType.Nil or LuaType.None => "",
        LuaType.Number => LuaRaw.ToNumber(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture),
        var t => t.ToString().ToLowerInvariant(),
    };
}
