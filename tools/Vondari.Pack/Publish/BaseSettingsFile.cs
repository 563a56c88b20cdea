using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vondari.Shell.Startup;

namespace Vondari.Pack.Publish;

/// <summary>
/// Writes base settings with the resource version set. The client's installer check reads
/// "apk_version" and "res_version" from the raw text with a pattern that wants exactly one space
/// after the colon and a quoted string of digits, so the file is written in that fixed layout:
/// members in their given order, two-space indent, "\n" line ends.
/// </summary>
internal static partial class BaseSettingsFile
{
    public const string FileName = BaseSetting.FileName;

    [GeneratedRegex("\"apk_version\": \"(\\d+)\"")]
    private static partial Regex ApkPattern();

    [GeneratedRegex("\"res_version\": \"(\\d+)\"")]
    private static partial Regex ResPattern();

    public static byte[] WithResVersion(byte[] settings, string resVersion, string source)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(settings).TrimStart('\uFEFF');
            _ = new BaseSetting(text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or DecoderFallbackException)
        {
            throw new InvalidDataException($"{source} are not usable base settings: {e.Message}", e);
        }

        var output = new MemoryStream();
        using (var document = JsonDocument.Parse(text))
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions
        {
            Indented = true,
            NewLine = "\n",
            // URLs keep their "&" and "+" readable; the file is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.NameEquals("res_version"))
                    writer.WriteString(member.Name, resVersion);
                else
                    member.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        output.WriteByte((byte)'\n');
        var bytes = output.ToArray();

        var written = Encoding.UTF8.GetString(bytes);
        if (ApkPattern().Match(written) is not { Success: true })
            throw new InvalidDataException($"{source}: \"apk_version\" must be a quoted string of decimal digits");
        if (ResPattern().Match(written).Groups[1].Value != resVersion)
            throw new InvalidDataException($"{source}: \"res_version\" is given more than once");
        return bytes;
    }

    /// <summary>The "res_version" text of a base settings file, or null when it has none.</summary>
    public static string? ResVersionOf(byte[] settings)
    {
        try
        {
            return new BaseSetting(Encoding.UTF8.GetString(settings).TrimStart('\uFEFF')).ResVersion;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
