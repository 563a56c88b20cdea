using System.Globalization;
using System.Text.Json;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Net;

/// <summary>
/// JSON text to a Lua table for the scripts: strings and 32-bit integers as their text, arrays and
/// objects as tables; other values are left out (reported inside arrays).
/// </summary>
public sealed class NormalJson
{
    private readonly LuaState? state;
    private readonly string? srcString;

    public NormalJson(string? srcString) : this(LuaSvrManager.GetInstance().LuaState, srcString)
    {
    }

    internal NormalJson(LuaState? state, string? srcString)
    {
        this.state = state;
        this.srcString = srcString;
        if (string.IsNullOrWhiteSpace(srcString) || state is null) return;
        try
        {
            using var doc = JsonDocument.Parse(srcString);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) table = Parse(doc.RootElement);
        }
        catch (JsonException e)
        {
            // Text that is not JSON gives no table, as an empty text does.
            Log.Error("json解析失败: " + e.Message);
        }
    }

    /// <summary>The converted table, or nothing.</summary>
    public LuaTable? table { get; }

    /// <summary>One JSON array or object as a new table; anything else lands under index 0 as its text.</summary>
    public LuaTable Parse(JsonElement data)
    {
        var t = (state ?? throw new InvalidOperationException("no Lua state")).NewTable();
        switch (data.ValueKind)
        {
            case JsonValueKind.Array:
                var k = 0;
                foreach (var item in data.EnumerateArray())
                {
                    k++;
                    if (Scalar(item) is { } text) t.Set(k, text);
                    else if (item.ValueKind is JsonValueKind.Array or JsonValueKind.Object) SetChild(t, k, item);
                    else Log.Error("出错了：" + srcString);
                }
                break;
            case JsonValueKind.Object:
                foreach (var member in data.EnumerateObject())
                {
                    if (Scalar(member.Value) is { } text) t.Set(member.Name, text);
                    else if (member.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object) SetChild(t, member.Name, member.Value);
                }
                break;
            default:
                Log.Error("json数量解析异常:" + data.GetRawText());
                t.Set(0, data.GetRawText());
                break;
        }
        return t;
    }

    private void SetChild(LuaTable t, LuaValue key, JsonElement value)
    {
        using var child = Parse(value);
        t.Set(key, child);
    }

    private static string? Scalar(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt32(out var n) => n.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };
}
