/*
 * Turns a sub-package list into records while the object is being constructed, so a caller gets
 * either a complete reader or an exception. Both constructors end in Parse, which obtains the JSON
 * text, takes the set's version and walks one named array. Each record passes through Read, which
 * checks it, and then Add, which stores it, so one bad record rejects the whole list.
 */
using System.Text;
using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Shell.Platform;

namespace Vondari.Shell.Update;

/// <summary>
/// The sub-package list (<c>subpackage.json</c>): a compressed UTF-8 JSON object with the set's
/// "version" and arrays of records ("list": target, size, md5, sort; "stream": target only).
/// Reads the array named <see cref="listName"/>, in file order or keyed by target.
/// </summary>
public sealed class VersionSortReader
{
    public readonly string file;
    public readonly string listName;
    public readonly bool isFile;
    public readonly bool useList;
    public readonly bool onlyTarget;
    /// <summary>
    /// Only the collection chosen by useList is filled; the other stays empty. Keys compare
    /// ordinally, so targets that differ only in case are separate entries.
    /// </summary>
    public readonly Dictionary<string, VersionSortAsset> dict = new(StringComparer.Ordinal);
    public readonly List<VersionSortAsset> list = new();
    public string subVersion = "";

    /// <param name="file">The path of the compressed list when <paramref name="isFile"/>, else the JSON text itself.</param>
    public VersionSortReader(bool useList, string listName, string file, bool isFile, bool onlyTarget)
    {
        ArgumentException.ThrowIfNullOrEmpty(listName);
        ArgumentNullException.ThrowIfNull(file);
        this.useList = useList;
        this.listName = listName;
        this.file = file;
        this.isFile = isFile;
        this.onlyTarget = onlyTarget;
        Parse();
    }

    /// <summary>Reads a list already in memory (the compressed bytes).</summary>
    public VersionSortReader(bool useList, string listName, byte[] compressed, bool onlyTarget)
        : this(useList, listName, DecompressText(compressed, "sub-package list"), isFile: false, onlyTarget)
    {
    }

    private static string DecompressText(byte[] compressed, string source)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        try
        {
            // The strict decoder throws on malformed UTF-8 instead of substituting replacement
            // characters, which could silently change a target.
            return new UTF8Encoding(false, true).GetString(Utils.Decompress(compressed));
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    private void Parse()
    {
        // Without isFile, the file field holds the whole JSON text, so errors use a fixed label
        // instead. That text is already decompressed and must not go through DecompressText again.
        var source = isFile ? file : "sub-package list";
        var text = isFile ? DecompressText(File.ReadAllBytes(file), source) : file;
        using var document = JsonText.Parse(text, source);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source} must be a JSON object, not {root.ValueKind}");
        subVersion = JsonText.Required(root, "version", source);
        if (!root.TryGetProperty(listName, out var records))
            throw new InvalidDataException($"{source} has no \"{listName}\"");
        foreach (var record in JsonText.Array(records, source))
            Add(Read(record, source), source);
    }

    private VersionSortAsset Read(JsonElement record, string source)
    {
        var target = JsonText.Required(record, "target", source);
        if (SafePath.Problem(target) is { } problem)
            throw new InvalidDataException($"{source}: unsafe target \"{SafePath.Printable(target)}\": {problem}");
        if (ShellFileNames.IsReserved(target))
            throw new InvalidDataException($"{source}: \"{target}\" is one of the shell's own files, not content");
        // The path checks above apply in this mode too. Size, md5 and sort are not read here, so
        // records that lack them are accepted.
        if (onlyTarget)
            return new VersionSortAsset(target, "", "", "");
        return new VersionSortAsset(
            target,
            JsonText.Required(record, "size", source),
            JsonText.Required(record, "md5", source),
            JsonText.Optional(record, "sort", source));
    }

    private void Add(VersionSortAsset asset, string source)
    {
        // Two records with the target "a/b" both stay in the list, in file order; when keyed by
        // target, the second one throws.
        if (useList)
            list.Add(asset);
        else if (!dict.TryAdd(asset.Target, asset))
            throw new InvalidDataException($"{source}: the target \"{asset.Target}\" is listed twice");
    }
}
