/*
 * Encode walks a schema and writes each field of a Lua table to a PacketWriter; Decode walks the
 * same kind of schema and fills a table from a PacketReader. Both recurse through array fields:
 * EncodeArray calls Encode, and DecodeArray calls Decode, once per element. Values pass between
 * the methods on top of the Lua stack, so each step must leave the stack at the height the next
 * one expects. Failures surface as exceptions with the stack left as it was, and what was already
 * written or stored stays. PushPath finds a destination table by name, and TempDepthOf gives the
 * matching starting depth for Decode.
 */
using System.Text;
using Vondari.Lua;
using Vondari.Lua.Interop;

namespace Vondari.Shell.Net;

/// <summary>
/// Lua tables to packet bodies and back, straight on the Lua stack: raw table access only (no
/// metamethods, no Lua errors), and no managed allocation beyond the exception of a failure.
/// Tables are given by absolute stack index.
/// </summary>
internal static class LuaCodec
{
    /// <summary>Arrays nest at most this deep, in a schema and so on the wire.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Array counts and string lengths travel as 16-bit prefixes, so a larger value could not be
    /// represented. Byte fields have a 32-bit length and are not held to this limit.
    /// </summary>
    public const int MaxCount = ushort.MaxValue;

    public const string TempTablePrefix = "___temptable";

    // "___temptable1" … for each depth of array, made once.
    private static readonly byte[][] TempNames =
        Enumerable.Range(0, MaxDepth + 2).Select(i => Encoding.ASCII.GetBytes(TempTablePrefix + i)).ToArray();

    /// <summary>
    /// A key absent from the table reads as nil, which fails the type check of its field, so every
    /// schema field must be present. The body itself is depth 0 and each array level adds one.
    /// </summary>
    public static void Encode(nint L, int table, List<Field> spec, PacketWriter writer, int depth = 0)
    {
        if (depth > MaxDepth) throw new CodecException($"arrays nest deeper than {MaxDepth}");
        // On a failure the caller restores the stack.
        foreach (var field in spec)
        {
            field.PushKey(L);
            // The lookup replaces the key with its value, which EncodeValue then expects at index
            // -1.
            LuaRaw.RawGet(L, table);
            EncodeValue(L, field, writer, depth);
            LuaRaw.SetTop(L, -2);
        }
    }

    private static void EncodeValue(nint L, Field field, PacketWriter writer, int depth)
    {
        var type = LuaRaw.Type(L, -1);
        switch (field.Type)
        {
            case FieldType.Int8:
            case FieldType.UInt8:
                // The cast keeps the low 8 bits, which lets signed and unsigned share a case: -1
                // is written as 255.
                writer.WriteByte((byte)ToInt32(L, field, type));
                break;
            case FieldType.Int16:
            case FieldType.UInt16:
                writer.WriteUInt16((ushort)ToInt32(L, field, type));
                break;
            case FieldType.Int32:
                writer.WriteInt32(ToInt32(L, field, type));
                break;
            case FieldType.UInt32:
                writer.WriteUInt32(ToUInt32(L, field, type));
                break;
            case FieldType.String:
                WriteText(L, field, type, writer);
                break;
            case FieldType.Byte:
                var raw = Bytes(L, field, type);
                writer.WriteInt32(raw.Length);
                writer.WriteBytes(raw);
                break;
            case FieldType.Array:
                EncodeArray(L, field, type, writer, depth);
                break;
            default:
                throw new CodecException($"field '{field.Name}' has no encoding for type {field.Type}");
        }
    }

    private static int ToInt32(nint L, Field field, LuaType type)
    {
        // The fraction is dropped towards zero before the range check, so -3.7 becomes -3 and
        // 2147483647.9 still fits.
        var t = Math.Truncate(Number(L, field, type));
        // NaN fails both comparisons.
        if (!(t >= int.MinValue && t <= int.MaxValue))
            throw new CodecException($"field '{field.Name}' ({Name(field.Type)}): {LuaRaw.ToNumber(L, -1)} does not fit in 32 bits");
        return (int)t;
    }

    private static uint ToUInt32(nint L, Field field, LuaType type)
    {
        // Truncating first means -0.5 becomes zero and is accepted, while -1 is refused.
        var t = Math.Truncate(Number(L, field, type));
        if (!(t >= 0 && t <= uint.MaxValue))
            throw new CodecException($"field '{field.Name}' (uint32): {LuaRaw.ToNumber(L, -1)} does not fit in 32 unsigned bits");
        return (uint)t;
    }

    /// <summary>
    /// The stack type is tested, not convertibility, so a numeric string such as "5" is refused.
    /// </summary>
    private static double Number(nint L, Field field, LuaType type) =>
        type == LuaType.Number ? LuaRaw.ToNumber(L, -1) : throw Wrong(field, "a number", type);

    private static ReadOnlySpan<byte> Bytes(nint L, Field field, LuaType type) =>
        type == LuaType.String ? LuaRaw.ToBytes(L, -1) : throw Wrong(field, "a string", type);

    private static void WriteText(nint L, Field field, LuaType type, PacketWriter writer)
    {
        // The length is counted in bytes, not characters. Both checks come before the first write,
        // so a refused string adds nothing to the packet.
        var text = Bytes(L, field, type);
        if (text.Length > MaxCount)
            throw new CodecException($"field '{field.Name}' (string): {text.Length} bytes, more than {MaxCount}");
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new CodecException($"field '{field.Name}' (string) is not valid UTF-8");
        writer.WriteUInt16((ushort)text.Length);
        writer.WriteBytes(text);
    }

    private static void EncodeArray(nint L, Field field, LuaType type, PacketWriter writer, int depth)
    {
        if (type != LuaType.Table) throw Wrong(field, "a table", type);
        // The value is on top, so the top is its absolute index; a relative index would shift as
        // elements are pushed.
        var array = LuaRaw.GetTop(L);
        var n = CheckSequence(L, array, field);
        if (!LuaRaw.CheckStack(L, 8)) throw new CodecException("the Lua stack cannot grow");
        // CheckSequence has already capped n at MaxCount, so the cast loses nothing. An empty
        // table writes just a count of 0.
        writer.WriteUInt16((ushort)n);
        var sub = field.SubFields!;
        for (var i = 1; i <= n; i++)
        {
            LuaRaw.GetIndex(L, array, i);
            var t = LuaRaw.Type(L, -1);
            if (t != LuaType.Table) throw new CodecException($"field '{field.Name}': element {i} must be a table, got {Lower(t)}");
            // The stack top was at the array, so the element just pushed sits at array + 1.
            Encode(L, array + 1, sub, writer, depth + 1);
            LuaRaw.SetTop(L, array);
        }
    }

    /// <summary>
    /// The element count of an array value, which must hold exactly the keys 1..n: its other keys
    /// would be lost, and a hole would shift every later element.
    /// </summary>
    private static int CheckSequence(nint L, int array, Field field)
    {
        // With holes, Lua may report any border as the length, so the keys are walked as well. For
        // keys 1, 2 and 4, a length of 4 fails because only 3 keys are counted, and a length of 2
        // fails because key 4 is above it.
        var n = LuaRaw.Length(L, array);
        if (n > MaxCount) throw new CodecException($"field '{field.Name}' (array): {n} elements, more than {MaxCount}");
        var keys = 0;
        LuaRaw.PushNil(L);
        while (LuaRaw.Next(L, array))
        {
            var ok = LuaRaw.Type(L, -2) == LuaType.Number && LuaRaw.ToNumber(L, -2) is var k && k >= 1 && k <= n && k == Math.Floor(k);
            // Pops the value but keeps the key, which Next needs to continue.
            LuaRaw.SetTop(L, -2);
            if (!ok || ++keys > n)
            {
                LuaRaw.SetTop(L, array);
                throw new CodecException($"field '{field.Name}' (array) must be a sequence 1..n without holes or other keys");
            }
        }
        if (keys != n) throw new CodecException($"field '{field.Name}' (array) must be a sequence 1..n without holes or other keys");
        return n;
    }

    /// <summary>Decodes one body into the table at <paramref name="table"/>; <paramref name="tempDepth"/> numbers the temporary globals of its arrays.</summary>
    public static void Decode(nint L, int table, List<Field> spec, PacketReader reader, int tempDepth = 1)
    {
        // Numbering starts at 1 here, not 0 as in Encode, hence the extra one in the limit. It
        // also keeps the index into TempNames in range.
        if (tempDepth > MaxDepth + 1) throw new CodecException($"arrays nest deeper than {MaxDepth}");
        foreach (var field in spec)
        {
            if (field.Type == FieldType.Array)
            {
                // DecodeArray stores its own table under the field's key, so the push and RawSet
                // below are skipped.
                DecodeArray(L, table, field, reader, tempDepth);
                continue;
            }
            field.PushKey(L);
            switch (field.Type)
            {
                case FieldType.Int8: LuaRaw.PushNumber(L, reader.ReadInt8()); break;
                case FieldType.UInt8: LuaRaw.PushNumber(L, reader.ReadUInt8()); break;
                case FieldType.Int16: LuaRaw.PushNumber(L, reader.ReadInt16()); break;
                case FieldType.UInt16: LuaRaw.PushNumber(L, reader.ReadUInt16()); break;
                case FieldType.Int32: LuaRaw.PushNumber(L, reader.ReadInt32()); break;
                case FieldType.UInt32: LuaRaw.PushNumber(L, reader.ReadUInt32()); break;
                case FieldType.String: LuaRaw.PushBytes(L, reader.Take(reader.ReadUInt16())); break;
                case FieldType.Byte: LuaRaw.PushBytes(L, reader.Take(reader.ReadInt32())); break;
                default: throw new CodecException($"field '{field.Name}' has no decoding for type {field.Type}");
            }
            LuaRaw.RawSet(L, table);
        }
    }

    private static void DecodeArray(nint L, int table, Field field, PacketReader reader, int tempDepth)
    {
        var n = reader.ReadUInt16();
        if (!LuaRaw.CheckStack(L, 8)) throw new CodecException("the Lua stack cannot grow");
        var sub = field.SubFields!;
        LuaRaw.CreateTable(L, n, 0);
        var array = LuaRaw.GetTop(L);
        // The array is attached to its parent before its elements are read, so a failure midway
        // leaves a partly filled array there.
        field.PushKey(L);
        LuaRaw.PushValue(L, array);
        LuaRaw.RawSet(L, table);
        var temp = TempNames[tempDepth];
        // On a failure the caller restores the stack.
        for (var i = 1; i <= n; i++)
        {
            reader.TakeElement();
            LuaRaw.CreateTable(L, 0, sub.Count);
            // The element is also the depth's temporary global, which keeps the last one decoded.
            field.PushTempName(L, tempDepth, temp);
            // The name is on top, so the element is at -2. RawSet consumes the name and this copy,
            // leaving the element at array + 1 for Decode.
            LuaRaw.PushValue(L, -2);
            LuaRaw.RawSet(L, LuaRaw.GlobalsIndex);
            Decode(L, array + 1, sub, reader, tempDepth + 1);
            LuaRaw.SetIndex(L, array, i);
        }
        LuaRaw.SetTop(L, array - 1);
    }

    /// <summary>The number of the temporary globals for arrays decoded into the table at <paramref name="path"/>.</summary>
    public static int TempDepthOf(string path)
    {
        // "___temptable1.items" has the head "___temptable1", whose digits give 1, so the result
        // is 2: decoding into an element of depth 1 must not overwrite the global that holds it.
        // Other paths start at 1.
        if (!path.StartsWith(TempTablePrefix, StringComparison.Ordinal)) return 1;
        var head = path.Split('.')[0];
        var digits = head.Length;
        while (digits > 0 && char.IsAsciiDigit(head[digits - 1])) digits--;
        // A missing or too large number yields MaxDepth + 2, which Decode refuses at once.
        return int.TryParse(head.AsSpan(digits), out var n) && n is >= 0 and <= MaxDepth ? n + 1 : MaxDepth + 2;
    }

    /// <summary>Pushes the table at a dotted global path ("a.b"), read raw; false (nothing pushed) when there is none.</summary>
    public static bool PushPath(nint L, string path)
    {
        var top = LuaRaw.GetTop(L);
        var first = true;
        foreach (var part in path.Split(SmartSocket.DOT))
        {
            // The first part is looked up in the globals, later ones in the table found before,
            // which is then removed so that one table remains at the end.
            LuaRaw.GetField(L, first ? LuaRaw.GlobalsIndex : -1, Encoding.UTF8.GetBytes(part));
            if (!first) LuaRaw.Remove(L, -2);
            first = false;
            if (LuaRaw.Type(L, -1) != LuaType.Table)
            {
                LuaRaw.SetTop(L, top);
                return false;
            }
        }
        return true;
    }

    private static CodecException Wrong(Field field, string expected, LuaType got) =>
        new($"field '{field.Name}' ({Name(field.Type)}) must be {expected}, got {Lower(got)}");

    private static string Lower(LuaType t) => t == LuaType.None ? "nothing" : t.ToString().ToLowerInvariant();

    public static string Name(FieldType type) => ProtocolSchema.TypeName(type);
}
