namespace Vondari.GameServer.Protocol;

/// <summary>
/// One packet's values by field name: numbers as <see cref="long"/>, strings, byte arrays, and
/// arrays as lists of records.
/// </summary>
public sealed class Packet : Dictionary<string, object?>
{
    public Packet() : base(StringComparer.Ordinal)
    {
    }

    public long Number(string name) => this.GetValueOrDefault(name) is long n ? n : throw new InvalidDataException($"field '{name}' is not a number");

    public string Text(string name) => this.GetValueOrDefault(name) as string ?? throw new InvalidDataException($"field '{name}' is not a string");

    public IReadOnlyList<Packet> Records(string name) =>
        this.GetValueOrDefault(name) as IReadOnlyList<Packet> ?? throw new InvalidDataException($"field '{name}' is not an array");
}
