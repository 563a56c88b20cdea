/*
 * Turns content records into the compressed version list and back, keeping their order. Publisher
 * encodes the list of a new version, and decodes a published one to see which files are unchanged
 * and which patch folder holds each. No state is kept between calls, but the two directions share
 * their member names, so a rename in one must be made in the other.
 */
using System.Globalization;
using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Shell.Platform;

namespace Vondari.Pack.Publish;

/// <summary>
/// The version list file: a compressed UTF-8 JSON array of records with "path", "patchVersion",
/// "size", "md5" and the extra "sha256", in the order given (the packer gives ordinal path order).
/// </summary>
internal static class VersionListFile
{
    public const string FileName = "_version.json";

    public static byte[] Encode(IEnumerable<ContentRecord> records)
    {
        var json = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this block must end before
        // the bytes are taken.
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartArray();
            foreach (var record in records)
            {
                writer.WriteStartObject();
                writer.WriteString("path", record.Path);
                writer.WriteString("patchVersion", record.PatchVersion);
                writer.WriteString("size", record.Size.ToString(CultureInfo.InvariantCulture));
                writer.WriteString("md5", record.Md5);
                writer.WriteString("sha256", record.Sha256);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Utils.Compress(json.ToArray());
    }

    /// <summary>Reads a published list back; a damaged list or an unsafe path throws <see cref="InvalidDataException"/>.</summary>
    public static List<ContentRecord> Decode(byte[] compressed, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(Utils.Decompress(compressed));
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it is not a JSON array");
            var records = new List<ContentRecord>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                var path = SafePath.Check(Text(element, "path"));
                // NumberStyles.None admits digits only: "120" parses, while "-1", " 120" and "1e3"
                // are refused, so a size is never negative.
                if (!long.TryParse(Text(element, "size"), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                    throw new InvalidDataException($"the size of \"{path}\" is not a decimal number");
                var patchVersion = Text(element, "patchVersion");
                // ServerTree.PatchFolder uses this value as one folder name, so "1/2" is refused
                // here although record paths may contain slashes.
                if (patchVersion.Contains('/') || SafePath.Problem(patchVersion) is { })
                    throw new InvalidDataException($"the patch version of \"{path}\" is not a plain folder name");
                // A missing or non-string "sha256" becomes "", which makes SameContent rely on
                // size and MD5 alone.
                records.Add(new ContentRecord(path, patchVersion, size, Text(element, "md5"),
                    element.TryGetProperty("sha256", out var sha) && sha.ValueKind == JsonValueKind.String ? sha.GetString()! : "",
                    Source: null));
            }
            return records;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Accepts 120 as well as "120", giving the same text. A missing key or an object or array
    /// value throws, and Decode rethrows that with the source named.
    /// </summary>
    private static string Text(JsonElement element, string key)
    {
        var value = element.GetProperty(key);
        return value.ValueKind == JsonValueKind.Number ? value.GetRawText() : value.GetString()!;
    }
}
