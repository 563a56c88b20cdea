/*
 * Converts between the JSON form of an asset record and the entry array that
 * AssetRecord.Initialize turns into its lookup table. Parse checks size, JSON syntax, format,
 * version and entry count in that order, then passes each array element through ReadEntry. Failure
 * has two levels: a fault in the document as a whole throws InvalidDataException, while a fault in
 * one entry costs only that entry. ToJson writes the same property names that the reading side
 * looks up, so a layout change has to be made on both sides.
 */
using System.Text;
using System.Text.Json;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Assets;

/// <summary>
/// The content of the asset record: for every logical path, the bundles to load. Stored as JSON in
/// the data object of the record bundle (layout in docs/asset-record.md).
/// </summary>
public sealed class AssetRecordScriptableObject
{
    public const string Format = "vondari-asset-record";
    /// <summary>
    /// Parse accepts exactly this number, so raising it makes records written with the old one
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>Caps on what a record file may hold, checked before anything is kept.</summary>
    public const int MaxBytes = 64 << 20;
    public const int MaxEntries = 1 << 20;
    public const int MaxPhysicalPaths = 1024;
    public const int MaxPathLength = 1024;

    public AssetDependencyEntry[] dependencyEntries = [];

    /// <summary>
    /// Reads a record. An entry whose logical or physical path is unsafe or too long is dropped
    /// with a reason in <paramref name="problems"/>; a file that is not a record at all throws.
    /// </summary>
    /// <exception cref="InvalidDataException">Not JSON, not a record, another version, or over a cap.</exception>
    public static AssetRecordScriptableObject Parse(ReadOnlySpan<byte> json, List<string>? problems = null)
    {
        if (json.Length > MaxBytes) throw new InvalidDataException($"the asset record is larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            // The document reads from its buffer for as long as it lives, and a span cannot be
            // kept, hence the copy. A valid record nests four levels (root, entry array, entry,
            // bundle array), which leaves room under the depth limit of 8.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the asset record is not JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != Format)
                throw new InvalidDataException("not an asset record");
            // TryGetInt32 throws on a non-number, so the kind test must precede it; a fraction
            // such as 1.5 merely returns false and is refused here.
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version != Version)
                throw new InvalidDataException("unsupported asset record version");
            if (!root.TryGetProperty("dependencyEntries", out var items) || items.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("the asset record has no dependencyEntries");
            if (items.GetArrayLength() > MaxEntries) throw new InvalidDataException($"the asset record has more than {MaxEntries} entries");

            var entries = new List<AssetDependencyEntry>(items.GetArrayLength());
            foreach (var item in items.EnumerateArray())
            {
                var entry = ReadEntry(item, out var problem);
                // ReadEntry returns null only by way of Fail, so problem is set whenever entry is
                // null.
                if (entry is null) problems?.Add(problem!);
                else entries.Add(entry);
            }
            return new AssetRecordScriptableObject { dependencyEntries = entries.ToArray() };
        }
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartArray("dependencyEntries");
            foreach (var e in dependencyEntries)
            {
                w.WriteStartObject();
                w.WriteString("path", e.path);
                w.WriteStartArray("physicalPaths");
                foreach (var p in e.physicalPaths) w.WriteStringValue(p);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer's using block has ended by now, which flushes its buffer; inside it, this
        // newline could land ahead of the JSON.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static AssetDependencyEntry? ReadEntry(JsonElement item, out string? problem)
    {
        problem = null;
        if (item.ValueKind != JsonValueKind.Object) return Fail("an entry is not an object", out problem);
        var path = Text(item, "path");
        if (PathProblem(path) is { } bad) return Fail($"entry \"{SafePath.Printable(path)}\": {bad}", out problem);
        if (!item.TryGetProperty("physicalPaths", out var list) || list.ValueKind != JsonValueKind.Array)
            return Fail($"entry \"{path}\" has no physicalPaths", out problem);
        if (list.GetArrayLength() > MaxPhysicalPaths)
            return Fail($"entry \"{path}\" names more than {MaxPhysicalPaths} bundles", out problem);
        // The bundle order of the file is kept, since callers expect dependencies first. An empty
        // list passes and gives an entry with no bundles.
        var physical = new string[list.GetArrayLength()];
        var i = 0;
        foreach (var p in list.EnumerateArray())
        {
            var name = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            // One bad bundle name rejects the whole entry, so no logical path is kept with part of
            // its bundles missing.
            if (PathProblem(name) is { } badBundle)
                return Fail($"entry \"{path}\" names bundle \"{SafePath.Printable(name)}\": {badBundle}", out problem);
            physical[i++] = name!;
        }
        return new AssetDependencyEntry { path = path!, physicalPaths = physical };
    }

    /// <summary>
    /// Null means the name is acceptable. Length is tested first, so SafePath.Problem sees at most
    /// 1024 characters.
    /// </summary>
    private static string? PathProblem(string? name) =>
        name is { Length: > MaxPathLength } ? $"longer than {MaxPathLength} characters" : SafePath.Problem(name);

    private static AssetDependencyEntry? Fail(string text, out string? problem)
    {
        problem = text;
        return null;
    }

    /// <summary>
    /// A missing property and one of another type both give null, as GetString would throw on a
    /// number.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
