/*
 * Covers VersionReader, which parses a compressed JSON version list either from a file or from
 * bytes with a name for messages. Its first argument chooses where the records go: true fills list
 * in file order, false fills dict keyed by path. Bad content must fail in the constructor, so no
 * half-read reader reaches a caller. Packed makes the compressed input and also serves
 * VersionSortReaderTests.
 */
using System.Text;
using Vondari.Shell.Platform;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class VersionReaderTests
{
    /// <summary>
    /// The records differ on purpose: one size is text and the other a number, and each carries a
    /// key beyond the four required ones.
    /// </summary>
    private const string TwoRecords = """
        [{"path":"Map/town.map","patchVersion":"1.0","size":"120","md5":"AAAAAAAAAAAAAAAAAAAAAA==","extra":1},
         {"path":"ui$login.single","patchVersion":"1.1","size":42,"md5":"BBBBBBBBBBBBBBBBBBBBBB==","sha256":"ab"}]
        """;

    [Fact]
    public void ReadsRecordsInFileOrderOrKeyedWithEveryValueAsText()
    {
        using var dir = new TempDir();
        var file = dir.Write("_version.json", Packed(TwoRecords));

        var listed = new VersionReader(true, file);
        var keyed = new VersionReader(false, file);

        Assert.Equal(["Map/town.map", "ui$login.single"], listed.list.Select(a => a.Path));
        // The collection that was not chosen is empty, not null.
        Assert.Empty(listed.dict);
        Assert.Empty(keyed.list);
        var login = keyed.dict["ui$login.single"];
        // The JSON number 42 comes out as the text "42".
        Assert.Equal(("1.1", "42", "BBBBBBBBBBBBBBBBBBBBBB=="), (login.PatchVersion, login.Size, login.Md5));
        Assert.Equal("120", keyed.dict["Map/town.map"].Size);
    }

    [Fact]
    public void AnEmptyListReadsAsNoRecords()
    {
        var reader = new VersionReader(false, Packed("[]"), "_version.json");

        Assert.Empty(reader.dict);
        Assert.Empty(reader.list);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the message: syntax, outer array, missing
    /// key, null value, a path climbing out with "..", and a path repeated even though its version
    /// differs.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid UTF-8 JSON")]
    [InlineData("{\"path\":\"a\"}", "must be a JSON array")]
    [InlineData("[{\"path\":\"a\",\"patchVersion\":\"1\",\"size\":\"1\"}]", "no \"md5\"")]
    [InlineData("[{\"path\":\"a\",\"patchVersion\":null,\"size\":\"1\",\"md5\":\"x\"}]", "\"patchVersion\" is Null")]
    [InlineData("[{\"path\":\"../a\",\"patchVersion\":\"1\",\"size\":\"1\",\"md5\":\"x\"}]", "unsafe path")]
    [InlineData("[{\"path\":\"a\",\"patchVersion\":\"1\",\"size\":\"1\",\"md5\":\"x\"},{\"path\":\"a\",\"patchVersion\":\"2\",\"size\":\"1\",\"md5\":\"y\"}]", "listed twice")]
    public void AMalformedListFailsTheConstructor(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => new VersionReader(false, Packed(json), "_version.json"));

        Assert.Contains(message, error.Message);
        // The message must begin with the name passed in, which tells a reader of the log which
        // list is bad.
        Assert.StartsWith("_version.json", error.Message);
    }

    [Fact]
    public void UncompressedOrMissingFilesFailTheConstructor()
    {
        using var dir = new TempDir();
        // The JSON itself is valid, so the failure below comes from the missing compression alone.
        var plain = dir.Write("_version.json", Encoding.UTF8.GetBytes(TwoRecords));

        Assert.Throws<InvalidDataException>(() => new VersionReader(true, plain));
        // An absent file keeps its own exception type, apart from that for bad content.
        Assert.Throws<FileNotFoundException>(() => new VersionReader(true, dir["missing.json"]));
    }

    internal static byte[] Packed(string json) => Utils.Compress(Encoding.UTF8.GetBytes(json));
}
