namespace Vondari.Shell.Net;

/// <summary>The kind of one packet field, as named in a schema ("int8" … "array").</summary>
public enum FieldType
{
    Int8 = 0,
    UInt8 = 1,
    Int16 = 2,
    UInt16 = 3,
    Int32 = 4,
    UInt32 = 5,
    String = 6,
    Byte = 7,
    Array = 8,
}
