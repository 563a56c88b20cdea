using Vondari.Lua;

namespace Vondari.GameServer.Protocol;

/// <summary>
/// The sample game's protocol, read from the same Lua data file the scripts load
/// (`return { recv = { [cmd] = fields }, send = { … } }`): "recv" is what the server sends,
/// "send" what the clients send.
/// </summary>
public sealed class ProtocolFile
{
    private static readonly Dictionary<string, WireType> TypeNames = Enum.GetValues<WireType>()
        .ToDictionary(t => t.ToString().ToLowerInvariant(), StringComparer.Ordinal);

    private ProtocolFile(Dictionary<int, WireField[]> toClient, Dictionary<int, WireField[]> toServer)
    {
        ToClient = toClient;
        ToServer = toServer;
    }

    /// <summary>Packets the server sends, by command.</summary>
    public IReadOnlyDictionary<int, WireField[]> ToClient { get; }

    /// <summary>Packets the clients send, by command.</summary>
    public IReadOnlyDictionary<int, WireField[]> ToServer { get; }

    /// <summary>The file beside the sample scripts, found from the repository root or the output folder.</summary>
    public static string DefaultPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "data", "lua", "data_protocol.lua");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "data_protocol.lua");
    }

    public static ProtocolFile Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Runs the file as a text chunk in a Lua state of its own and reads the tables it returns.</summary>
    public static ProtocolFile Parse(string code, string name = "data_protocol.lua")
    {
        using var state = LuaState.Create();
        var result = state.DoString(code, name);
        if (result.Length == 0 || result[0].Type != LuaType.Table) throw new InvalidDataException($"{name} must return a table");
        using var root = result[0].Table;
        return new ProtocolFile(Commands(root, "recv", name), Commands(root, "send", name));
    }

    private static Dictionary<int, WireField[]> Commands(LuaTable root, string key, string file)
    {
        var map = new Dictionary<int, WireField[]>();
        var value = root.Get(key);
        if (value.IsNil) return map;
        if (value.Type != LuaType.Table) throw new InvalidDataException($"{file}: '{key}' must be a table");
        using var table = value.Table;
        foreach (var (k, v) in table.Pairs())
        {
            if (k.Type != LuaType.Number || k.Number is < 0 or > ushort.MaxValue || k.Number != Math.Floor(k.Number))
                throw new InvalidDataException($"{file}: '{key}' has a command that is not a whole number 0..65535");
            map[(int)k.Number] = Fields(v, $"{key}[{k.Number}]", file, 0);
        }
        return map;
    }

    private static WireField[] Fields(LuaValue list, string where, string file, int depth)
    {
        if (list.Type != LuaType.Table) throw new InvalidDataException($"{file}: {where} must be a list of fields");
        if (depth > 32) throw new InvalidDataException($"{file}: {where} nests too deep");
        using var table = list.Table;
        var fields = new List<WireField>();
        for (var i = 1; i <= table.Length; i++)
        {
            var d = table.Get(i);
            if (d.Type != LuaType.Table) throw new InvalidDataException($"{file}: {where}[{i}] must be a table");
            using var descriptor = d.Table;
            var name = descriptor.Get("name");
            var type = descriptor.Get("type");
            if (name.Type != LuaType.String) throw new InvalidDataException($"{file}: {where}[{i}] has no name");
            if (type.Type != LuaType.String || !TypeNames.TryGetValue(type.String, out var wire))
                throw new InvalidDataException($"{file}: {where}[{i}] has an unknown type");
            fields.Add(wire == WireType.Array
                ? new WireField(name.String, wire, Fields(descriptor.Get("fields"), $"{where}[{i}].fields", file, depth + 1))
                : new WireField(name.String, wire));
        }
        return [.. fields];
    }
}
