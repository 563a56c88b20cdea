using System.Text;
using System.Text.Json;

namespace Vondari.Pack.Publish;

/// <summary>
/// The patch list: a plain UTF-8 JSON array of objects whose "version" names a patch folder, in
/// publishing order. Entries are kept as they were written (other keys included) when one is added.
/// </summary>
internal sealed class PatchListFile
{
    public const string FileName = "patch_list.json";

    private readonly List<string> rawEntries = [];

    public List<string> Versions { get; } = [];

    public string? Newest => Versions.Count == 0 ? null : Versions[^1];

    public static PatchListFile Read(string path)
    {
        var list = new PatchListFile();
        if (!File.Exists(path))
            return list;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it is not a JSON array");
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                var version = entry.GetProperty("version");
                list.Versions.Add(version.ValueKind == JsonValueKind.Number ? version.GetRawText() : version.GetString()!);
                list.rawEntries.Add(entry.GetRawText());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or InvalidDataException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        return list;
    }

    /// <summary>The list with <paramref name="version"/> appended, one entry a line.</summary>
    public byte[] EncodeWith(string version)
    {
        var entries = rawEntries.Append("{\"version\":\"" + JsonEncodedText.Encode(version) + "\"}");
        return Encoding.UTF8.GetBytes("[\n" + string.Join(",\n", entries) + "\n]\n");
    }
}
