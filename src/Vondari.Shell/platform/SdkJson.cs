using System.Globalization;
using System.Text.Json;

namespace Vondari.Shell.Platform;

/// <summary>Reading the SDK's JSON messages: a member as text whether the SDK wrote it as a string or a number.</summary>
internal static class SdkJson
{
    /// <summary>The message as a JSON object; anything else is a <see cref="FormatException"/> naming <paramref name="what"/>.</summary>
    public static JsonElement ParseObject(string? message, string what)
    {
        if (string.IsNullOrWhiteSpace(message)) throw new FormatException(what + ": the message is empty");
        try
        {
            using var doc = JsonDocument.Parse(message);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException(what + ": the message is not a JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException(what + ": the message is not JSON (" + e.Message + ")", e);
        }
    }

    /// <summary>The member as text: a string as it is, a number or boolean as written, missing or null as "".</summary>
    public static string Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    /// <summary>The member as an integer, or null when it is missing or not a whole number.</summary>
    public static long? Integer(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }
}
