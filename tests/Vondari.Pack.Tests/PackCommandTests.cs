/*
 * Exercises the pack tool's lzma, archive and manifest commands, using the client's Utils and
 * VersionReader as a second reader beside the tool's own commands. The success tests cover round
 * trips, stable archive bytes and the digests in a manifest. The failure table runs against one
 * set of damaged inputs built by hand, with Entry supplying raw archive entries. A failure must
 * give one message line and the expected exit code, and leave the files as they were.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;

namespace Vondari.Pack.Tests;

public class PackCommandTests
{
    /// <summary>
    /// The encoded file is checked both by Utils.Decompress and by the tool's own decode. The text
    /// repeats, so it compresses, and contains characters of several bytes.
    /// </summary>
    [Fact]
    public void LzmaEncodeAndDecodeRoundTrip()
    {
        using var tool = new ToolRun();
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("map row 0 1 1 0 勇者\n", 5000)));
        tool.Write("town.txt", data);

        Assert.Equal(0, tool.Run("lzma", "encode", "{root}/town.txt", "{root}/town.map"));
        Assert.Equal(0, tool.Run("lzma", "decode", "{root}/town.map", "{root}/back.txt"));

        Assert.Equal(data, Utils.Decompress(File.ReadAllBytes(tool["town.map"])));
        Assert.Equal(data, File.ReadAllBytes(tool["back.txt"]));
    }

    [Fact]
    public void ArchivesAreDeterministicAndExpandToTheSameTree()
    {
        using var tool = new ToolRun();
        tool.Write("tree/b.txt", [2]);
        tool.Write("tree/a/z.bin", [1, 1]);
        tool.Write("tree/a/y.bin", []);

        Assert.Equal(0, tool.Run("archive", "create", "{root}/tree", "{root}/data1.zip"));
        var first = File.ReadAllBytes(tool["data1.zip"]);
        // The archive is now written inside the folder being packed, and the second run finds the
        // first one's output there. Equal bytes show that the output is left out of its own
        // contents.
        Assert.Equal(0, tool.Run("archive", "create", "{root}/tree", "{root}/tree/data1.zip"));
        Assert.Equal(0, tool.Run("archive", "create", "{root}/tree", "{root}/tree/data1.zip"));
        Assert.Equal(first, File.ReadAllBytes(tool["tree/data1.zip"]));

        Assert.Equal(0, tool.Run("archive", "list", "{root}/data1.zip"));
        // Entries are sorted by path, not by the order of writing, and the empty file is still
        // listed, with length 0.
        Assert.Equal("a/y.bin\t0\na/z.bin\t2\nb.txt\t1\n", tool.Out);

        Assert.Equal(0, tool.Run("archive", "extract", "{root}/data1.zip", "{root}/out"));
        Assert.Equal(["a/y.bin", "a/z.bin", "b.txt"], tool.Files("out"));
        Assert.Equal(new byte[] { 1, 1 }, File.ReadAllBytes(tool["out/a/z.bin"]));
    }

    [Fact]
    public void ManifestsListEveryFileWithDigestsAndReadBack()
    {
        using var tool = new ToolRun();
        tool.Write("res/Map/town.map", [1, 2, 3]);
        tool.Write("res/ui$login.single", Encoding.UTF8.GetBytes("bundle"));

        // The manifest lands in the folder it describes and must not list itself.
        Assert.Equal(0, tool.Run("manifest", "create", "{root}/res", "--patch-version", "1.2", "{root}/res/_version.json"));

        var reader = new VersionReader(true, tool["res/_version.json"]);
        Assert.Equal(["Map/town.map", "ui$login.single"], reader.list.Select(a => a.Path));
        var town = reader.list[0];
        // Sizes are kept as text and the MD5 as Base64, unlike the SHA-256 below, which is
        // lower-case hex.
        Assert.Equal(("1.2", "3", Convert.ToBase64String(MD5.HashData(new byte[] { 1, 2, 3 }))), (town.PatchVersion, town.Size, town.Md5));
        using var json = JsonDocument.Parse(Utils.Decompress(File.ReadAllBytes(tool["res/_version.json"])));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(new byte[] { 1, 2, 3 })), json.RootElement[0].GetProperty("sha256").GetString());
    }

    /// <summary>
    /// Holds a label, the arguments, the exit code and part of the message. Code 2 marks a command
    /// line that cannot be run, a missing input included; code 1 marks input that was opened and
    /// found bad.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        { "no command", [], 2, "usage" },
        { "unknown command", ["lzma", "squash", "a", "b"], 2, "unknown command 'lzma squash'" },
        { "missing input", ["lzma", "encode", "{root}/none", "{root}/out"], 2, "does not exist" },
        { "operand count", ["archive", "list"], 2, "takes FILE" },
        { "unknown option", ["archive", "list", "--fast", "x"], 2, "unknown option" },
        { "no patch version", ["manifest", "create", "{root}", "{root}/out"], 2, "needs --patch-version" },
        { "unsafe patch version", ["manifest", "create", "{root}", "--patch-version", "../1", "{root}/out"], 2, "not a plain folder name" },
        { "truncated lzma", ["lzma", "decode", "{root}/truncated.lzma", "{root}/out"], 1, "truncated" },
        { "huge lzma size", ["lzma", "decode", "{root}/huge.lzma", "{root}/out"], 1, "more than the limit" },
        { "archive entry ../x", ["archive", "extract", "{root}/escape.zip", "{root}/out"], 1, "'..' segment" },
        { "archive entry /etc/x", ["archive", "extract", "{root}/absolute.zip", "{root}/out"], 1, "absolute" },
        { "archive runs past its end", ["archive", "list", "{root}/short.zip"], 1, "declares a data length" },
        { "archive entry below another entry's file", ["archive", "extract", "{root}/clash.zip", "{root}/out"], 1, "which is a file" },
        { "archive truncated after a good entry", ["archive", "extract", "{root}/cut.zip", "{root}/out"], 1, "declares a data length" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreOneLineWithANonZeroExitAndWriteNothing(string fault, string[] args, int code, string message)
    {
        using var tool = new ToolRun();
        var packed = Utils.Compress(new byte[50_000]);
        tool.Write("truncated.lzma", packed[..(packed.Length - 5)]);
        var huge = (byte[])packed.Clone();
        // An LZMA file starts with 5 bytes of properties and an 8-byte little-endian length, so
        // byte 12 is the length's top byte. 0x7F there declares about 9 × 10^18 bytes, which must
        // be refused from the header.
        huge[12] = 0x7F;
        tool.Write("huge.lzma", huge);
        tool.Write("escape.zip", Entry("../x"));
        tool.Write("absolute.zip", Entry("/etc/x"));
        // Without its last byte the entry still declares one byte of data but has none.
        tool.Write("short.zip", Entry("a.txt")[..^1]);
        // Here "a" is a file and "a/b" needs it to be a folder. The good entry in front shows that
        // nothing is extracted before the whole archive has been checked.
        tool.Write("clash.zip", [.. Entry("first.txt"), .. Entry("a"), .. Entry("a/b")]);
        tool.Write("cut.zip", [.. Entry("first.txt"), .. Entry("second.txt")[..^1]]);
        var before = tool.Files();

        Assert.Equal(code, tool.Run(args));

        // Lines indented by two spaces are detail below the message and are not counted.
        var line = Assert.Single(tool.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("  ", StringComparison.Ordinal));
        Assert.True(line.Contains(message, StringComparison.Ordinal), fault + ": " + tool.Err);
        Assert.DoesNotContain("Exception", tool.Err);
        Assert.DoesNotContain("   at ", tool.Err);
        Assert.Equal(before, tool.Files());
        Assert.False(Directory.Exists(tool["out"]));
        // This is where "../x" would land if it were followed from the root.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(tool.Root)!, "x")));
    }

    /// <summary>
    /// Builds one raw entry: name length, UTF-8 name, data length and a single data byte. For
    /// "a.txt" that is 4 + 5 + 4 + 1 = 14 bytes.
    /// </summary>
    private static byte[] Entry(string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        return [.. BitConverter.GetBytes(nameBytes.Length), .. nameBytes, .. BitConverter.GetBytes(1), 7];
    }
}
