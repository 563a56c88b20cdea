/*
 * Parses a JSON template into a named object tree. Parse checks the format, the version and the
 * root in that order, then leaves the tree to SceneFile.Object, so templates and scenes share one
 * object syntax. The name comes from the caller, not from the JSON.
 */
using System.Text.Json;

namespace Vondari.Engine.Scenes;

/// <summary>
/// A serialized object tree that can be instantiated any number of times (format
/// "vondari-template", described with scene files in docs/scene-file.md).
/// </summary>
public sealed record ObjectTemplate(string Name, ObjectDescription Root)
{
    public const string Format = "vondari-template";
    public const int Version = 1;

    public static ObjectTemplate Parse(string name, ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != Format)
                throw new InvalidDataException($"template {name} is not a template");
            if (!root.TryGetProperty("version", out var v) || v.GetInt32() != Version)
                throw new InvalidDataException($"template {name} has an unsupported version");
            if (!root.TryGetProperty("root", out var o) || o.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"template {name} has no root object");
            return new ObjectTemplate(name, SceneFile.Object(o));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Malformed JSON, a value of the wrong kind and a version that is no 32-bit integer
            // all become InvalidDataException here; those thrown above pass through unwrapped.
            throw new InvalidDataException($"template {name} is damaged: {e.Message}", e);
        }
    }
}
