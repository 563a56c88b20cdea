/*
 * Wraps a dictionary of JSON values and hands each one out converted to the type a component asks
 * for. Each getter does one look-up and turns an absent name into the caller's fallback or null.
 * The getters differ on a value of another kind: some parse its text and can throw, others ignore
 * it.
 */
using System.Globalization;
using System.Text.Json;

namespace Vondari.Engine.Core;

/// <summary>Named values for a component, read from a scene file or an object template.</summary>
public sealed class ComponentProperties
{
    private readonly IReadOnlyDictionary<string, JsonElement> values;

    public ComponentProperties(IReadOnlyDictionary<string, JsonElement> values) => this.values = values;

    public static ComponentProperties Empty { get; } = new(new Dictionary<string, JsonElement>());

    public bool Has(string name) => values.ContainsKey(name);

    public string? GetString(string name) =>
        values.TryGetValue(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;

    /// <summary>
    /// The fallback covers only an absent name: a string such as "1.5" is parsed with a dot as
    /// decimal point in any culture, and unparsable text throws.
    /// </summary>
    public float GetFloat(string name, float fallback) =>
        values.TryGetValue(name, out var v) ? v.ValueKind == JsonValueKind.Number
            ? v.GetSingle() : float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : fallback;

    public int GetInt(string name, int fallback) =>
        values.TryGetValue(name, out var v) ? v.ValueKind == JsonValueKind.Number
            ? v.GetInt32() : int.Parse(v.GetString()!, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Only JSON true and false are converted; the string "true" yields the fallback.
    /// </summary>
    public bool GetBool(string name, bool fallback) =>
        values.TryGetValue(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean() : fallback;

    public float[]? GetFloats(string name) =>
        values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.GetSingle()).ToArray() : null;
}
