using System.Text.Json;
using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>
/// A component of template objects listing the references that were packed apart, by object key.
/// When its object is created (from a template or as a copy) it hands its entries to
/// <see cref="Parse"/>, which puts the looked-up objects into the object's components.
/// In templates: <c>{ "type": "AssetBridge", "properties": { "entries": [ { "asset": NAME, "tokens": [ … ] } ] } }</c>.
/// </summary>
public sealed class AssetBridge : Component
{
    public const string TypeName = "AssetBridge";

    /// <summary>Set once at start-up to the component assembly.</summary>
    public static Action<GameObject, AssetEntry[]>? Parse;

    public AssetEntry[] entries = [];

    public static void AddEntry(AssetBridge bridge, AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(entry);
        bridge.entries = [.. bridge.entries, entry];
    }

    /// <summary>Removes the first entry of that assembler name, keeping the others in order.</summary>
    public static void RemoveEntry(AssetBridge bridge, string asset)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var index = Array.FindIndex(bridge.entries, e => e.asset == asset);
        if (index >= 0) bridge.entries = [.. bridge.entries[..index], .. bridge.entries[(index + 1)..]];
    }

    protected override void Awake() => Parse?.Invoke(GameObject, entries);

    protected override void OnCloned(Component original) =>
        entries = entries.Select(e => new AssetEntry { asset = e.asset, tokens = e.tokens.ToArray() }).ToArray();

    protected override void ApplyProperties(ComponentProperties properties)
    {
        if (properties.GetString("entries") is not { } json) return;
        entries = ReadEntries(json);
    }

    /// <exception cref="InvalidDataException">The entries are not a list of { asset, tokens }.</exception>
    internal static AssetEntry[] ReadEntries(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("asset bridge entries are not a list");
            return doc.RootElement.EnumerateArray().Select(e => new AssetEntry
            {
                asset = e.GetProperty("asset").GetString() ?? "",
                tokens = e.TryGetProperty("tokens", out var t) ? t.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [],
            }).ToArray();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException("asset bridge entries are damaged: " + e.Message, e);
        }
    }
}
