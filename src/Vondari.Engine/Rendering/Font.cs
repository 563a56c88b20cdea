/*
 * Wraps the bytes of a single font file after checking only its length and leading four-byte tag,
 * so damage further in is not noticed here.
 */
using System.Buffers.Binary;

namespace Vondari.Engine.Rendering;

/// <summary>A TrueType or OpenType font file held in memory; the backend rasterises its glyphs on demand.</summary>
public sealed class Font
{
    public Font(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // Twelve bytes is the size of the header that opens such a file; the check also keeps the
        // tag read below within the array.
        if (data.Length < 12) throw new InvalidDataException($"font '{name}' is too short to be a font file");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf"
            throw new InvalidDataException($"font '{name}' is a font collection (.ttc); give a single .ttf");
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
            throw new InvalidDataException($"font '{name}' is not a TrueType or OpenType file");
        Name = name;
        // The array is kept, not copied, so later changes by the caller show through.
        Data = data;
    }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public string Name { get; }

    public byte[] Data { get; }

    public override string ToString() => $"Font {Name}";
}
