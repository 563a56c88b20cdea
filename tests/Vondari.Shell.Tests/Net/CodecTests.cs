/*
 * Checks how SmartSocket turns Lua tables into packet bodies and back, guided by schemas that
 * NetFixture loads from Lua text. Encoding tests go through Encode, which installs a one-command
 * send schema and returns the bytes. Decoding tests load a receive schema, create a global table
 * and let BytesToLuaTable fill it by name. Values or bodies that do not fit raise CodecException,
 * while a bad schema raises nothing and ends the load, keeping the entries read before it.
 */
using Vondari.Shell.Net;

namespace Vondari.Shell.Tests.Net;

public class CodecTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loading replaces the list of command 1, so each call encodes against just the fields it was
    /// given.
    /// </summary>
    private byte[] Encode(string fields, string data)
    {
        f.Schema("{}", $"{{ [1] = {fields} }}");
        using var t = f.Table(data);
        return f.Socket.LuaTableToBytes(1, t);
    }

    /// <summary>
    /// Small integer types keep the low bytes: 300 as int8 is 300 - 256 = 44, hex 2C. Fractions are
    /// cut toward zero, so -2.9 becomes -2. A string has a two-byte length counted in UTF-8 bytes,
    /// byte data a four-byte length, and an array a two-byte count followed by its records back to
    /// back. The schema sets the field order, and keys it does not name are ignored.
    /// </summary>
    [Theory]
    [InlineData("{ { name = 'v', type = 'int32' } }", "{ v = 7 }", "07000000")]
    [InlineData("{ { name = 'v', type = 'int8' } }", "{ v = 300 }", "2C")]
    [InlineData("{ { name = 'v', type = 'uint16' } }", "{ v = -1 }", "FFFF")]
    [InlineData("{ { name = 'v', type = 'int32' } }", "{ v = 2.9 }", "02000000")]
    [InlineData("{ { name = 'v', type = 'int32' } }", "{ v = -2.9 }", "FEFFFFFF")]
    [InlineData("{ { name = 'v', type = 'uint32' } }", "{ v = 4294967295 }", "FFFFFFFF")]
    [InlineData("{ { name = 'v', type = 'string' } }", "{ v = '' }", "0000")]
    [InlineData("{ { name = 'v', type = 'string' } }", "{ v = '中' }", "0300E4B8AD")]
    [InlineData("{ { name = 'v', type = 'byte' } }", "{ v = '\\1\\0\\255' }", "03000000" + "0100FF")]
    [InlineData("{ { name = 'v', type = 'array', fields = {} } }", "{ v = {} }", "0000")]
    [InlineData("{ { name = 'v', type = 'array', fields = { { name = 'a', type = 'uint8' }, { name = 'b', type = 'int16' } } } }",
        "{ v = { { a = 1, b = -2 }, { a = 3, b = 4 } } }", "0200" + "01FEFF" + "030400")]
    [InlineData("{ { name = 'x', type = 'uint8' }, { name = 'y', type = 'uint8' } }", "{ y = 2, x = 1 }", "0102")]
    [InlineData("{}", "{ anything = 1 }", "")]
    public void EncodesEachTypeLittleEndianInSchemaOrder(string fields, string data, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Encode(fields, data)));

    /// <summary>
    /// The int16 row fails only beyond the 32-bit range, while 300 as int8 is accepted above: small
    /// types are checked against 32 bits and then narrowed. Arrays must run from 1 without holes or
    /// other keys, since only a count and the records are written.
    /// </summary>
    [Theory]
    [InlineData("int32", "'7'", "must be a number, got string")]
    [InlineData("string", "7", "must be a string, got number")]
    [InlineData("byte", "7", "must be a string, got number")]
    [InlineData("int8", "true", "must be a number, got boolean")]
    [InlineData("uint8", "nil", "must be a number, got nil")]
    [InlineData("int32", "0/0", "does not fit")]
    [InlineData("int32", "1/0", "does not fit")]
    [InlineData("int32", "2^31", "does not fit")]
    [InlineData("int16", "-2^31 - 1", "does not fit")]
    [InlineData("uint32", "-1", "does not fit")]
    [InlineData("uint32", "2^32", "does not fit")]
    [InlineData("string", "string.rep('a', 65536)", "more than 65535")]
    [InlineData("string", "'\\255\\254'", "not valid UTF-8")]
    [InlineData("array", "{ {}, nil, {} }", "sequence")]
    [InlineData("array", "{ {}, {}, x = {} }", "sequence")]
    [InlineData("array", "{ [2] = {} }", "sequence")]
    [InlineData("array", "{ 5 }", "element 1 must be a table")]
    [InlineData("array", "'x'", "must be a table, got string")]
    public void RefusesValuesThatDoNotFitTheirField(string type, string value, string message)
    {
        // An array descriptor needs a fields list, so it gets an empty one. The value nil leaves v
        // out of the table altogether, which is how the missing-field row works.
        var fields = type == "array" ? "{ { name = 'v', type = 'array', fields = {} } }" : $"{{ {{ name = 'v', type = '{type}' }} }}";
        var e = Assert.Throws<CodecException>(() => Encode(fields, $"{{ v = {value} }}"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void RefusesAnArrayLongerThanItsCountCanSay()
    {
        // Records without fields take no bytes, so nothing but the two-byte count, at most 65535,
        // can refuse this array. The table is built in a function called on the spot because
        // f.Table needs an expression.
        var e = Assert.Throws<CodecException>(() => Encode("{ { name = 'v', type = 'array', fields = {} } }",
            "(function() local t = {} for i = 1, 65536 do t[i] = {} end return { v = t } end)()"));
        Assert.Contains("more than 65535", e.Message);
    }

    /// <summary>
    /// Covers two levels of arrays, an array that stays empty, and a field name containing a dot,
    /// which must be treated as one plain key.
    /// </summary>
    private const string Nested = """
        { [7] = {
            { name = 'id', type = 'uint32' },
            { name = 'who.name', type = 'string' },
            { name = 'raw', type = 'byte' },
            { name = 'rows', type = 'array', fields = {
                { name = 'x', type = 'int16' },
                { name = 'tags', type = 'array', fields = { { name = 't', type = 'int8' } } },
            } },
            { name = 'none', type = 'array', fields = { { name = 'z', type = 'int8' } } },
        } }
        """;

    /// <summary>
    /// The id is above 2147483647, so reading it as a signed number would show. The escapes in raw
    /// are resolved by Lua and give the bytes 0, 1 and 255.
    /// </summary>
    private const string NestedValue = """
        { id = 4000000000, ['who.name'] = '名字', raw = '\0\1\255', none = {},
          rows = { { x = -5, tags = { { t = 1 }, { t = -2 } } }, { x = 9, tags = { { t = 3 } } } } }
        """;

    [Fact]
    public void DecodesWhatItEncodedThroughTheTemporaryGlobals()
    {
        // The same schema serves for sending and receiving, so the encoded body can be decoded
        // again.
        f.Schema(Nested, Nested);
        using var value = f.Table(NestedValue);
        var body = f.Socket.LuaTableToBytes(7, value);
        // The global who is a decoy: if the decoder followed 'who.name' as a path, it would
        // overwrite the name in it.
        f.Run("got = {} who = { name = 'untouched' }");

        f.Socket.BytesToLuaTable("got", 7, body);

        // The last line checks the decoder's helper globals, one for each depth of nesting. Each
        // still holds the last record read at its depth; the empty array none, read after rows,
        // creates no record and so leaves the first one alone.
        var check = f.Run("""
            local g = got
            return g.id == 4000000000 and g['who.name'] == '名字' and g.raw == '\0\1\255' and #g.none == 0
              and #g.rows == 2 and g.rows[1].x == -5 and #g.rows[1].tags == 2 and g.rows[1].tags[2].t == -2
              and g.rows[2].x == 9 and g.rows[2].tags[1].t == 3 and who.name == 'untouched'
              and ___temptable1 == g.rows[2] and ___temptable2 == g.rows[2].tags[1]
            """);
        Assert.True(check.Boolean);
    }

    [Fact]
    public void AShortBodyFailsAndKeepsTheFieldsBeforeTheEnd()
    {
        f.Schema("{ [2] = { { name = 'a', type = 'int32' }, { name = 'b', type = 'int32' } } }", "{}");
        f.Run("got = {}");

        // The body has six bytes. Field a takes four of them and reads 7; b needs four but finds
        // two, so the read fails at byte 6 with a already stored.
        var e = Assert.Throws<CodecException>(() => f.Socket.BytesToLuaTable("got", 2, [7, 0, 0, 0, 1, 2]));

        Assert.Contains("ends at byte 6", e.Message);
        Assert.True(f.Run("return got.a == 7 and got.b == nil").Boolean);
    }

    [Fact]
    public void AnUnknownTypeEndsTheLoadWhereItStands()
    {
        f.Schema("""
            { { { name = 'a', type = 'int8' } },
              { { name = 'b', type = 'int8' }, { name = 'c', type = 'float' } },
              { { name = 'd', type = 'int8' } } }
            """, "{ [9] = {} }");

        // Command 2 keeps field b, which came before the unknown float type. Command 3 and the
        // whole send schema come later and are never loaded.
        Assert.Single(f.Socket.RecvMatedata[1]);
        Assert.Single(f.Socket.RecvMatedata[2]);
        Assert.False(f.Socket.RecvMatedata.ContainsKey(3));
        Assert.Empty(f.Socket.SendMatedata);
    }

    [Fact]
    public void LoadingACommandAgainReplacesOnlyItsList()
    {
        f.Schema("{ [1] = { { name = 'a', type = 'int8' } }, [2] = { { name = 'b', type = 'int8' } } }", "{}");
        f.Schema("{ [1] = { { name = 'a', type = 'string' }, { name = 'z', type = 'int8' } } }", "{}");

        Assert.Equal(2, f.Socket.RecvMatedata[1].Count);
        Assert.Equal(FieldType.String, f.Socket.RecvMatedata[1][0].Type);
        Assert.Equal("b", f.Socket.RecvMatedata[2][0].Name);
    }

    /// <summary>
    /// In turn: no name, a name that is not a string, a descriptor that is not a table, a command
    /// key that is not a number, and a type in the wrong case.
    /// </summary>
    [Theory]
    [InlineData("{ [1] = { { type = 'int8' } } }")]
    [InlineData("{ [1] = { { name = 3, type = 'int8' } } }")]
    [InlineData("{ [1] = { 'int8' } }")]
    [InlineData("{ x = { { name = 'a', type = 'int8' } } }")]
    [InlineData("{ [1] = { { name = 'a', type = 'Int8' } } }")]
    public void ADescriptorThatCannotBeUsedEndsTheLoad(string recv)
    {
        f.Schema(recv, "{ [5] = {} }");

        // The failing command may be missing or present with an empty list; both count as not
        // loaded.
        Assert.True(f.Socket.RecvMatedata.Count == 0 || f.Socket.RecvMatedata[1].Count == 0);
        Assert.Empty(f.Socket.SendMatedata);
    }

    [Fact]
    public void ArraysOfEmptyRecordsCannotOutgrowTheirBody()
    {
        f.Schema("{ [3] = { { name = 'a', type = 'array', fields = { { name = 'b', type = 'array', fields = {} } } } } }", "{}");
        f.Run("got = {}");
        // An outer count of 100, then 100 inner counts of 65535 for records that take no bytes.
        // These 202 bytes ask for 6,553,500 tables, so the decoder needs a limit that does not
        // rely on running out of data.
        var body = new byte[2 + 2 * 100];
        body[0] = 100;
        for (var i = 0; i < 100; i++) (body[2 + 2 * i], body[3 + 2 * i]) = (0xFF, 0xFF);

        var e = Assert.Throws<CodecException>(() => f.Socket.BytesToLuaTable("got", 3, body));

        Assert.Contains("more array elements", e.Message);
    }
}
