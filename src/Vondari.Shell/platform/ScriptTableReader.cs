using System.Text.Json;
using Vondari.Lua;

namespace Vondari.Shell.Platform;

/// <summary>
/// Copies fields of a script's table into a JSON object, member by member in the order asked:
/// texts must be strings or nil, numbers must be finite numbers. A field of another type is an
/// error raised to the script, and nothing is written then.
/// </summary>
internal sealed class ScriptTableReader : IDisposable
{
    private readonly LuaTable table;
    private readonly string what;
    private readonly MemoryStream buffer = new();
    private readonly Utf8JsonWriter json;

    public ScriptTableReader(LuaTable? table, string what)
    {
        this.table = table ?? throw new ArgumentException(what + ": a table is needed");
        this.what = what;
        json = new Utf8JsonWriter(buffer);
        json.WriteStartObject();
    }

    /// <summary>A text member; nil is written as null.</summary>
    public ScriptTableReader Text(string member, string? field = null)
    {
        var v = table.Get(field ?? member);
        try
        {
            if (v.IsNil) json.WriteNull(member);
            else if (v.Type == LuaType.String) json.WriteString(member, v.String);
            else throw new ArgumentException($"{what}: {field ?? member} must be a string, not {v.Type.ToString().ToLowerInvariant()}");
        }
        finally
        {
            v.DisposeHandle();
        }
        return this;
    }

    /// <summary>A number member that must be there.</summary>
    public ScriptTableReader RequiredNumber(string member)
    {
        var v = table.Get(member);
        try
        {
            if (v.Type != LuaType.Number) throw new ArgumentException($"{what}: {member} must be a number, not {(v.IsNil ? "nil" : v.Type.ToString().ToLowerInvariant())}");
            if (!double.IsFinite(v.Number)) throw new ArgumentException($"{what}: {member} must be a finite number");
            json.WriteNumber(member, v.Number);
        }
        finally
        {
            v.DisposeHandle();
        }
        return this;
    }

    public string ToJson()
    {
        json.WriteEndObject();
        json.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        json.Dispose();
        buffer.Dispose();
    }
}
