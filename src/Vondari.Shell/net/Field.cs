using System.Text;

namespace Vondari.Shell.Net;

/// <summary>One field of a packet body, in schema order; an array's field describes the record of each element.</summary>
public sealed class Field
{
    public Field(string name, FieldType type, List<Field>? subFields = null)
    {
        Name = name;
        Type = type;
        SubFields = subFields;
        NameBytes = Encoding.UTF8.GetBytes(name);
    }

    /// <summary>The key of the value in the Lua table.</summary>
    public string Name { get; }

    public FieldType Type { get; }

    /// <summary>The element's fields; set only for <see cref="FieldType.Array"/>.</summary>
    public List<Field>? SubFields { get; }

    /// <summary>The name as the Lua key's bytes, made once so the codec pushes keys without encoding them again.</summary>
    internal byte[] NameBytes { get; }

    public override string ToString() => $"{Name}:{Type}";
}
