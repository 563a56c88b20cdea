using System.Security.Cryptography;
using Vondari.Pack.Cli;
using Vondari.Pack.Commands;

namespace Vondari.Pack.Publish;

/// <summary>Reads a resource folder into records: every file, hashed, in ordinal path order.</summary>
internal static class ContentScan
{
    /// <summary>
    /// Names the packer writes itself at the root of a patch folder or a package; a resource
    /// folder holding one of them would be shadowed, so it is refused.
    /// </summary>
    public static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "_version.json", "_version.json.sig", "last_version.json", "patch_list.json", "_base_setting.json",
        "subpackage.json", "files.text", "zeplo_config.xml", "version_list_key.pem",
    };

    public static List<ContentRecord> Scan(string source, string patchVersion, TextWriter stderr)
    {
        var files = TreeListing.List(source, exclude: null);
        foreach (var file in files)
        {
            if (ReservedNames.Contains(file.Name) || IsArchiveName(file.Name))
                throw new InvalidDataException($"\"{file.Name}\" in {source} is a name the packer writes itself");
            // The client adds sizes up as 32-bit integers.
            if (file.Length > int.MaxValue)
                throw new InvalidDataException($"\"{file.Name}\" is larger than {int.MaxValue} bytes");
        }

        var progress = new ProgressLine(stderr, "hashing", files.Sum(f => f.Length));
        var done = 0L;
        var records = new List<ContentRecord>(files.Count);
        foreach (var file in files)
        {
            var data = Maps.MapContent.ServerBytes(file.Name, File.ReadAllBytes(file.FullPath));
            records.Add(new ContentRecord(file.Name, patchVersion, data.Length,
                Convert.ToBase64String(MD5.HashData(data)), Convert.ToHexStringLower(SHA256.HashData(data)), file.FullPath));
            done += data.Length;
            progress.Report(done);
        }
        return records;
    }

    /// <summary>The bytes a record publishes: its file's, with a plain map wrapped.</summary>
    public static byte[] Read(ContentRecord record) =>
        Maps.MapContent.ServerBytes(record.Path, File.ReadAllBytes(record.Source!));

    /// <summary>"data" + decimal number + ".zip" at the root: the package's packed archives.</summary>
    public static bool IsArchiveName(string name) =>
        name.Length > "data.zip".Length
        && name.StartsWith("data", StringComparison.OrdinalIgnoreCase)
        && name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)
        && name["data".Length..^".zip".Length].All(char.IsAsciiDigit);

    /// <summary>Refuses a source and an output that contain one another, so neither is read while written.</summary>
    public static void CheckApart(string source, string output, string what)
    {
        var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)) + Path.DirectorySeparatorChar;
        var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output)) + Path.DirectorySeparatorChar;
        if (a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal))
            throw new UsageException($"the source folder and the {what} must not contain one another");
    }
}
