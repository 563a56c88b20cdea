using System.Text;
using System.Text.Json;

namespace Vondari.Shell.Update;

/// <summary>Reading the lists' JSON, where every value is taken as text whatever its JSON type.</summary>
internal static class JsonText
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static JsonDocument Parse(byte[] utf8, string source)
    {
        try
        {
            // A byte-order mark is tolerated, as text editors write one.
            var text = utf8.AsSpan();
            if (text.StartsWith("\uFEFF"u8))
                text = text[3..];
            StrictUtf8.GetCharCount(text);
            return JsonDocument.Parse(text.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            throw new InvalidDataException($"{source} is not valid UTF-8 JSON: {e.Message}", e);
        }
    }

    public static JsonDocument Parse(string text, string source)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not valid JSON: {e.Message}", e);
        }
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement element, string source)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{source} must be a JSON array, not {element.ValueKind}");
        return element.EnumerateArray();
    }

    /// <summary>The member's value as text, or null when it is missing or null.</summary>
    public static string? Optional(JsonElement record, string key, string source) =>
        record.ValueKind == JsonValueKind.Object
        && record.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? Required(record, key, source)
            : null;

    /// <summary>The member's value as text: strings as they are, numbers and booleans as written.</summary>
    public static string Required(JsonElement record, string key, string source)
    {
        if (record.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: a record is {record.ValueKind}, not an object");
        if (!record.TryGetProperty(key, out var value))
            throw new InvalidDataException($"{source}: a record has no \"{key}\"");
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => throw new InvalidDataException($"{source}: \"{key}\" is {value.ValueKind}, not a text or number"),
        };
    }
}
