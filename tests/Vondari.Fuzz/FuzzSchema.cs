using Vondari.Shell.Net;

namespace Vondari.Fuzz;

/// <summary>
/// An input is a schema followed by a body: the first bytes pick the fields (kinds, array
/// records, up to three deep), the rest is the body to decode by them.
/// </summary>
internal ref struct FuzzSchema(ReadOnlySpan<byte> input)
{
    private readonly ReadOnlySpan<byte> input = input;
    private int at;

    public readonly ReadOnlySpan<byte> Body => input[Math.Min(at, input.Length)..];

    public List<Field> Read() => Fields(0, top: true);

    private byte Next() => at < input.Length ? input[at++] : (byte)0;

    private List<Field> Fields(int depth, bool top = false)
    {
        var count = top ? Next() % 6 + 1 : Next() % 5;
        var fields = new List<Field>(count);
        for (var i = 0; i < count; i++)
        {
            var type = (FieldType)(Next() % 9);
            var name = "f" + i;
            if (type == FieldType.Array && depth < 3) fields.Add(new Field(name, type, Fields(depth + 1)));
            else fields.Add(new Field(name, type == FieldType.Array ? FieldType.Int8 : type));
        }
        return fields;
    }

    /// <summary>The schema's own bytes for <paramref name="fields"/>, so a seed can be written from a known schema.</summary>
    public static void Write(List<Field> fields, List<byte> into, bool top = true)
    {
        into.Add((byte)(top ? fields.Count - 1 : fields.Count));
        foreach (var f in fields)
        {
            into.Add((byte)f.Type);
            if (f.Type == FieldType.Array) Write(f.SubFields!, into, top: false);
        }
    }
}
