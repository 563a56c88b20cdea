using System.Security.Cryptography;
using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Pack.Cli;
using Vondari.Shell.Update;

namespace Vondari.Pack.Commands;

/// <summary>
/// Writes the version list of a tree: one record per file with its path, patch version, size and
/// Base64 MD5, plus the hex SHA-256 that newer clients check; compressed like every list.
/// </summary>
internal static class ManifestCommand
{
    public static int Create(string directory, string patchVersion, string output, TextWriter stdout, TextWriter stderr)
    {
        var files = TreeListing.List(directory, output);
        var progress = new ProgressLine(stderr, "hashing", files.Sum(f => f.Length));
        var done = 0L;

        var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartArray();
            foreach (var file in files)
            {
                var data = File.ReadAllBytes(file.FullPath);
                writer.WriteStartObject();
                writer.WriteString("path", file.Name);
                writer.WriteString("patchVersion", patchVersion);
                writer.WriteString("size", data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                writer.WriteString("md5", Convert.ToBase64String(MD5.HashData(data)));
                writer.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(data)));
                writer.WriteEndObject();
                done += data.Length;
                progress.Report(done);
            }
            writer.WriteEndArray();
        }
        AtomicFile.WriteAllBytes(output, LzmaCodec.Compress(json.ToArray()));
        stdout.WriteLine($"{output}: {files.Count} records, patch version {patchVersion}");
        return 0;
    }
}
