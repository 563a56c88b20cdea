/*
 * Opens a JSON payload and reads typed members from it, turning wrong types and broken limits into
 * errors that name the object. Open comes first: it checks size, syntax, format and version, then
 * hands over a document that the caller must dispose once done with its elements. The other
 * methods take an element of that document, which must be a JSON object where a member is looked
 * up, since TryGetProperty throws InvalidOperationException on other kinds. An absent member gives
 * the fallback or an empty list.
 */
using System.Text.Json;

namespace Vondari.Engine.Bundles;

/// <summary>
/// Reading the JSON payloads of bundle objects (meshes, clips, controllers, avatars, materials):
/// each is an object with "format" and "version", checked before anything else is read. Every
/// fault is an <see cref="InvalidDataException"/> naming the object.
/// </summary>
public static class PayloadJson
{
    /// <summary>Largest payload read; bigger ones are refused before parsing.</summary>
    public const int MaxBytes = 64 << 20;

    /// <exception cref="InvalidDataException">Not JSON, not an object, or another format or version.</exception>
    public static JsonDocument Open(string name, ReadOnlySpan<byte> bytes, string format, int version)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"{name} is larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            // The document keeps using the memory it parsed, so the span is copied into an array
            // of its own. Nesting deeper than 16 levels also raises JsonException and is reported
            // as not JSON.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name} is not JSON: {e.Message}");
        }
        var root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on a root that is not an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
        {
            // The caller gets no document on failure, so it is released here.
            doc.Dispose();
            throw new InvalidDataException($"{name} is not a \"{format}\" object");
        }
        // TryGetInt32 is false for a fraction such as 1.5 or a value beyond 32 bits, so these are
        // refused like a wrong version.
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n != version)
        {
            doc.Dispose();
            throw new InvalidDataException($"{name}: \"{format}\" version {version} is the only one read");
        }
        return doc;
    }

    public static string String(JsonElement e, string member, string name, string fallback = "")
    {
        // An explicit null counts as absent here, whereas the number, bool and list readers refuse
        // it.
        if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{name}: \"{member}\" is not a text");
    }

    public static float Number(JsonElement e, string member, string name, float fallback)
    {
        if (!e.TryGetProperty(member, out var v)) return fallback;
        return Finite(v, member, name);
    }

    public static bool Bool(JsonElement e, string member, string name, bool fallback)
    {
        if (!e.TryGetProperty(member, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{name}: \"{member}\" is not true or false"),
        };
    }

    public static float Finite(JsonElement v, string what, string name)
    {
        // A number too large for a float, such as 1e39, can parse as infinity, hence the last
        // test.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new InvalidDataException($"{name}: {what} is not a finite number");
        return f;
    }

    /// <summary>An array member (absent means empty), at most <paramref name="max"/> items.</summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement e, string member, string name, int max)
    {
        if (!e.TryGetProperty(member, out var v)) return default;
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{name}: \"{member}\" is not a list");
        if (v.GetArrayLength() > max) throw new InvalidDataException($"{name}: \"{member}\" has more than {max} items");
        return v.EnumerateArray();
    }

    /// <summary>A flat list of numbers whose length is a multiple of <paramref name="stride"/>.</summary>
    public static float[] Numbers(JsonElement e, string member, string name, int stride, int maxItems)
    {
        if (!e.TryGetProperty(member, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{name}: \"{member}\" is not a list");
        var length = v.GetArrayLength();
        if (length % stride != 0) throw new InvalidDataException($"{name}: \"{member}\" holds {length} numbers, not a multiple of {stride}");
        // The cap counts groups, not numbers: stride 3 and maxItems 100 allow 300 numbers. It is
        // checked before the array is allocated.
        if (length / stride > maxItems) throw new InvalidDataException($"{name}: \"{member}\" has more than {maxItems} items");
        var values = new float[length];
        var i = 0;
        // The index is taken before the message is built, so errors count from 1: the value for
        // values[0] is reported as item 1.
        foreach (var item in v.EnumerateArray()) values[i++] = Finite(item, $"\"{member}\" item {i}", name);
        return values;
    }
}
