/*
 * Measures one packet's way between bytes and Lua tables, in both directions, each beside a floor
 * that handles the same fields with raw Lua C API calls. Setup writes a schema and matching values
 * as Lua source, runs them, has SmartSocket derive the field list and encode the values into the
 * body, and keeps the value table in the registry. The benchmarks share one Lua stack, so each
 * restores the top it found, and those that use the shared reader or writer rewind it first. The
 * type order, the key arrays and the hand-written reads must agree with the schema.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vondari.Lua;
using Vondari.Lua.Interop;
using Vondari.Shell.Net;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Benchmarks;

/// <summary>
/// The packet codec against its floor: one packet of 20 scalar fields and an array of 50 records
/// of 4 fields, decoded into fresh Lua tables (against building the same tables with raw C API
/// calls straight from known offsets), and encoded from them (against reading the same fields
/// with raw C API calls).
/// </summary>
[MemoryDiagnoser]
public unsafe class CodecBenchmarks
{
    /// <summary>
    /// Scalars drives the floors' loops as well as the schema; Records only shapes the data, since
    /// the floors take the row count from the packet or the table.
    /// </summary>
    private const int Scalars = 20;
    private const int Records = 50;

    private LuaState lua = null!;
    private nint L;
    private List<Field> spec = null!;
    private byte[] body = null!;
    private readonly PacketReader reader = new();
    private readonly PacketWriter writer = new(4096);
    /// <summary>
    /// Registry reference to the value table; it keeps the table reachable for the encode
    /// benchmarks after Setup has disposed its own handle.
    /// </summary>
    private int tableRef;
    /// <summary>
    /// Field names as zero-terminated bytes, ready for the C API, so the floors spend no time on
    /// encoding strings.
    /// </summary>
    private byte[][] scalarKeys = null!;
    private byte[][] recordKeys = null!;
    private byte[] rowsKey = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = LuaState.Create();
        L = LuaRaw.MainStack(lua);
        var fields = new StringBuilder("{ [1] = { ");
        // The types repeat every six fields: f0 and f6 are int8, f5 and f11 are uint32.
        // DecodeFloor's switch on i % 6 repeats this order, so the two change together.
        var types = new[] { "int8", "uint8", "int16", "uint16", "int32", "uint32" };
        for (var i = 0; i < Scalars; i++) fields.Append($"{{ name = 'f{i}', type = '{types[i % types.Length]}' }}, ");
        fields.Append("{ name = 'rows', type = 'array', fields = { { name = 'id', type = 'uint32' }, { name = 'x', type = 'int16' }, { name = 'y', type = 'int16' }, { name = 'hp', type = 'int32' } } } } }");
        var value = new StringBuilder("return { ");
        // Values run from 1 to 20, which fit even the int8 fields.
        for (var i = 0; i < Scalars; i++) value.Append($"f{i} = {i + 1}, ");
        value.Append("rows = { ");
        for (var i = 0; i < Records; i++) value.Append($"{{ id = {1000 + i}, x = {i}, y = {-i}, hp = {i * 100} }}, ");
        value.Append("} }");

        var socket = new SmartSocket(lua, null);
        using var schema = lua.DoString("return " + fields)[0].Table;
        socket.LoadProtocalMatedata(schema, schema);
        spec = socket.SendMatedata[1];
        using var data = lua.DoString(value.ToString())[0].Table;
        body = socket.LuaTableToBytes(1, data);
        lua.SetGlobal("bench_data", LuaValue.FromTable(data));
        tableRef = RefGlobal("bench_data");
        scalarKeys = Enumerable.Range(0, Scalars).Select(i => Encoding.ASCII.GetBytes($"f{i}\0")).ToArray();
        recordKeys = new[] { "id", "x", "y", "hp" }.Select(k => Encoding.ASCII.GetBytes(k + "\0")).ToArray();
        rowsKey = "rows\0"u8.ToArray();
    }

    /// <summary>
    /// Pushes the global and lets luaL_ref pop it again, so the stack ends level; the result is the
    /// integer key for lua_rawgeti.
    /// </summary>
    private int RefGlobal(string name)
    {
        fixed (byte* k = Encoding.UTF8.GetBytes(name + "\0")) lua_getfield(L, LUA_GLOBALSINDEX, k);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Description = "decode: codec into a fresh table")]
    public int Decode()
    {
        var top = LuaRaw.GetTop(L);
        // The new table lands at top + 1, the index handed to the codec, and has room for the
        // scalars plus the rows field.
        LuaRaw.CreateTable(L, 0, Scalars + 1);
        reader.Reset(body);
        LuaCodec.Decode(L, top + 1, spec, reader);
        LuaRaw.SetTop(L, top);
        return reader.Position;
    }

    [Benchmark(Description = "decode floor: raw C API, known layout")]
    public int DecodeFloor()
    {
        // The reads below follow the body byte by byte: 44 bytes of scalars (three rounds of 14,
        // then 1 + 1), a 2-byte row count and 50 rows of 12 bytes, 646 in all. One read of the
        // wrong width would shift every later field.
        var top = lua_gettop(L);
        lua_createtable(L, 0, Scalars + 1);
        reader.Reset(body);
        for (var i = 0; i < Scalars; i++)
        {
            lua_pushnumber(L, (i % 6) switch
            {
                0 => reader.ReadInt8(),
                1 => reader.ReadUInt8(),
                2 => reader.ReadInt16(),
                3 => reader.ReadUInt16(),
                4 => reader.ReadInt32(),
                _ => reader.ReadUInt32(),
            });
            fixed (byte* k = scalarKeys[i]) lua_setfield(L, -2, k);
        }
        var n = reader.ReadUInt16();
        lua_createtable(L, n, 0);
        for (var r = 1; r <= n; r++)
        {
            lua_createtable(L, 0, 4);
            lua_pushnumber(L, reader.ReadUInt32());
            fixed (byte* k = recordKeys[0]) lua_setfield(L, -2, k);
            lua_pushnumber(L, reader.ReadInt16());
            fixed (byte* k = recordKeys[1]) lua_setfield(L, -2, k);
            lua_pushnumber(L, reader.ReadInt16());
            fixed (byte* k = recordKeys[2]) lua_setfield(L, -2, k);
            lua_pushnumber(L, reader.ReadInt32());
            fixed (byte* k = recordKeys[3]) lua_setfield(L, -2, k);
            // Lua arrays start at 1, hence r; the call pops the finished row and leaves the array
            // on top for the next one.
            lua_rawseti(L, -2, r);
        }
        fixed (byte* k = rowsKey) lua_setfield(L, -2, k);
        lua_settop(L, top);
        return reader.Position;
    }

    [Benchmark(Description = "encode: codec from a table")]
    public int Encode()
    {
        var top = LuaRaw.GetTop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        writer.Rewind();
        LuaCodec.Encode(L, top + 1, spec, writer);
        LuaRaw.SetTop(L, top);
        return writer.Position;
    }

    [Benchmark(Description = "encode floor: raw C API reads of the same fields")]
    public double EncodeFloor()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        // The sum is returned so that the reads have a result that is used.
        var sum = 0.0;
        for (var i = 0; i < Scalars; i++)
        {
            // Stack slots are fixed here: the packet table at top + 1, its rows at top + 2, the
            // current row at top + 3. Each lua_settop drops just the value last read.
            fixed (byte* k = scalarKeys[i]) lua_getfield(L, top + 1, k);
            sum += lua_tonumber(L, -1);
            lua_settop(L, top + 1);
        }
        fixed (byte* k = rowsKey) lua_getfield(L, top + 1, k);
        var n = (int)lua_objlen(L, top + 2);
        for (var r = 1; r <= n; r++)
        {
            lua_rawgeti(L, top + 2, r);
            for (var f = 0; f < 4; f++)
            {
                fixed (byte* k = recordKeys[f]) lua_getfield(L, top + 3, k);
                sum += lua_tonumber(L, -1);
                lua_settop(L, top + 3);
            }
            lua_settop(L, top + 2);
        }
        lua_settop(L, top);
        return sum;
    }
}
