using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Shell.Platform;

namespace Vondari.Shell.Update;

/// <summary>
/// A version list (<c>_version.json</c>, <c>last_version.json</c>): a compressed UTF-8 JSON array
/// of records with "path", "patchVersion", "size" and "md5" (and an optional "sha256"). Records are kept in file order
/// (<see cref="useList"/>) or keyed by path. A damaged list, a record that lacks a key, an unsafe
/// path or, when keyed, a repeated path make the constructor throw.
/// </summary>
public sealed class VersionReader
{
    public readonly string file;
    public readonly bool useList;
    public readonly Dictionary<string, VersionAsset> dict = new(StringComparer.Ordinal);
    public readonly List<VersionAsset> list = new();

    private readonly byte[]? content;

    public VersionReader(bool useList, string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        this.useList = useList;
        this.file = file;
        Parse();
    }

    /// <summary>Reads a list already in memory (the compressed bytes); <paramref name="name"/> names it in errors.</summary>
    public VersionReader(bool useList, byte[] compressed, string name)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        this.useList = useList;
        file = name ?? "";
        content = compressed;
        Parse();
    }

    private void Parse()
    {
        var source = file.Length > 0 ? file : "version list";
        byte[] json;
        try
        {
            json = Utils.Decompress(content ?? File.ReadAllBytes(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        using var document = JsonText.Parse(json, source);
        foreach (var record in JsonText.Array(document.RootElement, source))
            Add(Read(record, source), source);
    }

    private static VersionAsset Read(JsonElement record, string source)
    {
        var path = JsonText.Required(record, "path", source);
        var patchVersion = JsonText.Required(record, "patchVersion", source);
        var size = JsonText.Required(record, "size", source);
        var md5 = JsonText.Required(record, "md5", source);
        var sha256 = JsonText.Optional(record, "sha256", source);
        if (SafePath.Problem(path) is { } problem)
            throw new InvalidDataException($"{source}: unsafe path \"{SafePath.Printable(path)}\": {problem}");
        if (ShellFileNames.IsReserved(path))
            throw new InvalidDataException($"{source}: \"{path}\" is one of the shell's own files, not content");
        return new VersionAsset(path, patchVersion, size, md5, sha256);
    }

    private void Add(VersionAsset asset, string source)
    {
        if (useList)
            list.Add(asset);
        else if (!dict.TryAdd(asset.Path, asset))
            throw new InvalidDataException($"{source}: the path \"{asset.Path}\" is listed twice");
    }
}
