/*
 * Keeps typed values in memory and mirrors them to one JSON file. The constructor loads that file,
 * the getters read only the dictionary, and setters and deletions end in Save, which rewrites the
 * whole file through AtomicFile. A file that cannot be parsed is set aside and the store starts
 * empty.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vondari.Engine.Logging;

namespace Vondari.Engine.Storage;

/// <summary>
/// Key-value preferences kept in one file (format in docs/preferences-file.md). Every change is
/// written at once, crash-safely, so a killed process never loses or corrupts the store.
/// </summary>
public sealed class Preferences
{
    public const string Format = "vondari-prefs";
    public const int Version = 1;

    private readonly string file;
    private readonly EngineLog log;
    /// <summary>
    /// Each value is held as invariant-culture text with its kind, the same form the file uses.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public Preferences(string file, EngineLog log)
    {
        this.file = file;
        this.log = log;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text : defaultValue;

    /// <summary>
    /// Kinds are not converted: after SetFloat("x", 1f), GetInt("x", 7) returns 7. The parse meets
    /// only text that SetInt produced or Parse has already tried.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int
            ? int.Parse(v.Text, CultureInfo.InvariantCulture) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float
            ? float.Parse(v.Text, CultureInfo.InvariantCulture) : defaultValue;

    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, value));

    public void SetInt(string key, int value) =>
        Set(key, new PreferenceValue(PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point in any locale.
    /// </summary>
    public void SetFloat(string key, float value) =>
        Set(key, new PreferenceValue(PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        // Deleting a key that does not exist leaves the file untouched.
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, PreferenceValue value)
    {
        // Both checks come before the assignment, so a null key or string changes neither memory
        // nor the file.
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value.Text);
        values[key] = value;
        Save();
    }

    private void Save()
    {
        // Numbers are written as JSON strings beside their type, such as "type": "int", "value":
        // "5". Parse relies on this, as it casts every value to string.
        var entries = new JsonObject();
        foreach (var (key, value) in values)
            entries[key] = new JsonObject { ["type"] = KindName(value.Kind), ["value"] = value.Text };
        var root = new JsonObject { ["format"] = Format, ["version"] = Version, ["values"] = entries };
        AtomicFile.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load()
    {
        // No file means an empty store without a warning; the first change creates it.
        if (!File.Exists(file)) return;
        try
        {
            Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            // Parse may have added some entries before it failed; clearing them avoids a
            // half-loaded store.
            values.Clear();
            var bad = file + ".bad";
            // Moved aside before a later Save can overwrite it. An earlier ".bad" file is
            // replaced, so only the latest damaged one is kept.
            File.Move(file, bad, overwrite: true);
            log.LogWarning($"preferences file is damaged ({e.Message}); starting with defaults, kept it as {Path.GetFileName(bad)}");
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        if ((string?)root["format"] != Format)
            throw new InvalidDataException("not a preferences file");
        // The pattern also rejects a missing version, which casts to null.
        if ((int?)root["version"] is not Version)
            throw new InvalidDataException($"unsupported version {root["version"]}");
        var entries = root["values"] as JsonObject ?? throw new InvalidDataException("no values");
        foreach (var (key, node) in entries)
        {
            var kind = ParseKind((string?)node?["type"]);
            var value = (string?)node?["value"] ?? throw new InvalidDataException($"no value for {key}");
            // The results are dropped; the parses run only to fail now, so that text that is no
            // number is treated as damage by Load instead of throwing later from a getter.
            if (kind == PreferenceKind.Int) int.Parse(value, CultureInfo.InvariantCulture);
            if (kind == PreferenceKind.Float) float.Parse(value, CultureInfo.InvariantCulture);
            values[key] = new PreferenceValue(kind, value);
        }
    }

    /// <summary>
    /// These names must match those in ParseKind, or the next load would reject the saved file as
    /// damaged.
    /// </summary>
    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    private static PreferenceKind ParseKind(string? name) => name switch
    {
        "string" => PreferenceKind.String,
        "int" => PreferenceKind.Int,
        "float" => PreferenceKind.Float,
        _ => throw new InvalidDataException($"unknown value type '{name}'"),
    };

    private enum PreferenceKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct PreferenceValue(PreferenceKind Kind, string Text);
}
