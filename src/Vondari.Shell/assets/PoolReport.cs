using System.Text;
using System.Text.Json;

namespace Vondari.Shell.Assets;

/// <summary>An object whose releaser gives a reference back on a logical path when the object is destroyed.</summary>
public sealed record PoolReportHolder(string Object, string Releaser, string Path);

/// <summary>
/// One pooled bundle as the report sees it. <see cref="SecondsAtZero"/> is null while the bundle is
/// held (or over-released); <see cref="SecondsLeft"/> is null for a permanent bundle or a held one.
/// </summary>
public sealed record PoolReportBundle(
    string PhysicalPath,
    int ReferenceCount,
    int HoldTime,
    double? SecondsAtZero,
    double? SecondsLeft,
    long Bytes,
    bool Permanent,
    IReadOnlyList<PoolReportHolder> Holders);

/// <summary>A snapshot of the asset pool: every bundle in physical-path order, taken at <see cref="Time"/>.</summary>
public sealed record PoolReport(double Time, IReadOnlyList<PoolReportBundle> Bundles)
{
    public long TotalBytes => Bundles.Sum(b => b.Bytes);

    /// <summary>The one line that heads the report in the log.</summary>
    public string Summary => $"Asset pool: {Bundles.Count} bundles, {TotalBytes} bytes";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("time", Time);
            json.WriteNumber("bundleCount", Bundles.Count);
            json.WriteNumber("totalBytes", TotalBytes);
            json.WriteStartArray("bundles");
            foreach (var b in Bundles) WriteBundle(json, b);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteBundle(Utf8JsonWriter json, PoolReportBundle b)
    {
        json.WriteStartObject();
        json.WriteString("physicalPath", b.PhysicalPath);
        json.WriteNumber("referenceCount", b.ReferenceCount);
        json.WriteNumber("holdTime", b.HoldTime);
        WriteOptional(json, "secondsAtZero", b.SecondsAtZero);
        WriteOptional(json, "secondsLeft", b.SecondsLeft);
        json.WriteNumber("bytes", b.Bytes);
        json.WriteBoolean("permanent", b.Permanent);
        json.WriteStartArray("holders");
        foreach (var h in b.Holders)
        {
            json.WriteStartObject();
            json.WriteString("object", h.Object);
            json.WriteString("releaser", h.Releaser);
            json.WriteString("path", h.Path);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteOptional(Utf8JsonWriter json, string name, double? value)
    {
        if (value is { } v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }
}
