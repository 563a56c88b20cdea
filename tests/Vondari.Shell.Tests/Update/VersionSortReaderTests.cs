/*
 * Covers VersionSortReader, which reads one named list out of a JSON object along with the
 * object's version, and the ordering of its VersionSortAsset records. The tests call it once with
 * a compressed file and otherwise with plain JSON text, the fourth argument telling which. The
 * last argument limits reading to targets. Reading keeps file order; sorting is a separate step on
 * the records.
 */
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class VersionSortReaderTests
{
    /// <summary>
    /// "stream" has nothing but a target, so it can be read only in targets-only mode; the third
    /// "list" record lacks the optional "sort".
    /// </summary>
    private const string List = """
        {"version":"3","list":[
          {"target":"Map/far.map","size":"10","md5":"m1","sort":"2"},
          {"target":"Map/near.map","size":20,"md5":"m2","sort":"10"},
          {"target":"Map/any.map","size":"5","md5":"m3"}],
         "stream":[{"target":"Map/town.map"}]}
        """;

    [Fact]
    public void ReadsTheNamedListAndTheSetVersion()
    {
        using var dir = new TempDir();
        var file = dir.Write("subpackage.json", VersionReaderTests.Packed(List));

        var reader = new VersionSortReader(true, "list", file, true, false);

        Assert.Equal("3", reader.subVersion);
        Assert.Equal(["Map/far.map", "Map/near.map", "Map/any.map"], reader.list.Select(a => a.Target));
        // The number 20 becomes text, and a freshly read record has status 1.
        Assert.Equal(("20", "m2", "10", 1), (reader.list[1].Size, reader.list[1].Md5, reader.list[1].Sort, reader.list[1].status));
        // A missing key is null here, whereas targets-only reading leaves "".
        Assert.Null(reader.list[2].Sort);
    }

    [Fact]
    public void TargetsOnlyLeaveTheOtherValuesEmpty()
    {
        var reader = new VersionSortReader(false, "stream", List, false, true);

        var town = Assert.Single(reader.dict).Value;
        Assert.Equal(("Map/town.map", "", "", ""), (town.Target, town.Size, town.Md5, town.Sort));
    }

    /// <summary>
    /// Keys compare as text, greatest first: "2" precedes "10" because '2' is above '1', and "10"
    /// precedes "1" because it is longer with the same start.
    /// </summary>
    [Theory]
    [InlineData(new[] { "2", "10" }, new[] { "2", "10" })]
    [InlineData(new[] { "1", "9", "10", "3" }, new[] { "9", "3", "10", "1" })]
    public void SortsTheGreatestKeyTextFirst(string[] keys, string[] expected)
    {
        var records = keys.Select(k => new VersionSortAsset("f" + k, "1", "m", k)).ToList();

        records.Sort();

        Assert.Equal(expected, records.Select(r => r.Sort));
    }

    [Fact]
    public void ARecordWithoutAKeyEqualsEveryOther()
    {
        var keyless = new VersionSortAsset("a", "1", "m", null);

        // Zero in both directions means a keyless record has no fixed place after a sort.
        Assert.Equal(0, keyless.CompareTo(new VersionSortAsset("b", "1", "m", "5")));
        Assert.Equal(0, new VersionSortAsset("b", "1", "m", "5").CompareTo(keyless));
    }

    /// <summary>
    /// Rows go from the outer object inwards: wrong root, missing version, missing named list,
    /// absolute target, and a record without the size that full reading requires.
    /// </summary>
    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{\"list\":[]}", "no \"version\"")]
    [InlineData("{\"version\":\"1\"}", "no \"list\"")]
    [InlineData("{\"version\":\"1\",\"list\":[{\"target\":\"/etc/x\",\"size\":\"1\",\"md5\":\"m\"}]}", "unsafe target")]
    [InlineData("{\"version\":\"1\",\"list\":[{\"target\":\"a\",\"md5\":\"m\"}]}", "no \"size\"")]
    public void AMalformedListFailsTheConstructor(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => new VersionSortReader(true, "list", json, false, false));

        Assert.Contains(message, error.Message);
    }
}
