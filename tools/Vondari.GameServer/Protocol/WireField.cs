namespace Vondari.GameServer.Protocol;

/// <summary>The field kinds of the protocol file ("int8" … "array").</summary>
public enum WireType
{
    Int8,
    UInt8,
    Int16,
    UInt16,
    Int32,
    UInt32,
    String,
    Byte,
    Array,
}

/// <summary>One field of a packet body; an array's <see cref="Fields"/> describe each element.</summary>
public sealed record WireField(string Name, WireType Type, WireField[]? Fields = null);
