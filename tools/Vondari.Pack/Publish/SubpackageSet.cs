using System.Globalization;
using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Platform;

namespace Vondari.Pack.Publish;

/// <summary>
/// The files left out of the package and fetched in the background: each "--subpackage DIR=NAME"
/// puts every file below the resource folder's DIR into the sub-package NAME. The downloader
/// fetches the greatest sort key first, comparing as text, and NAME is each file's sort key.
/// </summary>
internal sealed class SubpackageSet
{
    public const string FileName = "subpackage.json";

    private readonly List<(string Prefix, string Name)> parts;

    private SubpackageSet(List<(string Prefix, string Name)> parts) => this.parts = parts;

    public bool IsEmpty => parts.Count == 0;

    public static SubpackageSet Parse(IReadOnlyList<string> given)
    {
        var parts = new List<(string Prefix, string Name)>();
        foreach (var option in given)
        {
            var equals = option.LastIndexOf('=');
            var dir = equals < 0 ? "" : option[..equals].Trim('/');
            var name = equals < 0 ? "" : option[(equals + 1)..];
            if (dir.Length == 0 || name.Length == 0)
                throw new UsageException($"--subpackage '{SafePath.Printable(option)}' is not DIR=NAME");
            if (SafePath.Problem(dir) is { } problem)
                throw new UsageException($"--subpackage folder '{SafePath.Printable(dir)}': {problem}");
            if (name.Any(char.IsControl))
                throw new UsageException("a --subpackage name contains a control character");
            var prefix = dir + "/";
            if (parts.FirstOrDefault(p => p.Prefix.StartsWith(prefix, StringComparison.Ordinal) || prefix.StartsWith(p.Prefix, StringComparison.Ordinal)) is { Prefix: not null } clash)
                throw new UsageException($"the sub-package folders '{clash.Prefix.TrimEnd('/')}' and '{dir}' overlap");
            parts.Add((prefix, name));
        }
        return new SubpackageSet(parts);
    }

    /// <summary>The sub-package a path belongs to, or null when the package carries it.</summary>
    public string? NameOf(string path) =>
        parts.FirstOrDefault(p => path.StartsWith(p.Prefix, StringComparison.Ordinal)).Name;

    /// <summary>Every folder must hold at least one file, else the option is surely mistyped.</summary>
    public void CheckAllUsed(IReadOnlyList<ContentRecord> records)
    {
        foreach (var (prefix, _) in parts)
        {
            if (!records.Any(r => r.Path.StartsWith(prefix, StringComparison.Ordinal)))
                throw new UsageException($"the sub-package folder '{prefix.TrimEnd('/')}' holds no files");
        }
    }

    /// <summary>
    /// The compressed sub-package list of <paramref name="version"/>: "list" holds the files to
    /// fetch (target, size, md5, sort, sha256), "stream" every file the package carries.
    /// </summary>
    public byte[] Encode(string version, IReadOnlyList<ContentRecord> records)
    {
        var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteString("version", version);
            writer.WriteStartArray("list");
            foreach (var record in records)
            {
                if (NameOf(record.Path) is not { } name)
                    continue;
                writer.WriteStartObject();
                writer.WriteString("target", record.Path);
                writer.WriteString("size", record.Size.ToString(CultureInfo.InvariantCulture));
                writer.WriteString("md5", record.Md5);
                writer.WriteString("sort", name);
                writer.WriteString("sha256", record.Sha256);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("stream");
            foreach (var record in records.Where(r => NameOf(r.Path) is null))
            {
                writer.WriteStartObject();
                writer.WriteString("target", record.Path);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Utils.Compress(json.ToArray());
    }
}
