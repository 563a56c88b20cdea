/*
 * Checks how the record of asset paths is parsed, written back and asked for the bundles a path
 * needs. Parse turns JSON bytes into a list of entries, dropping bad ones into a problem list but
 * throwing when the header is not a record's. Initialize then makes that list the current
 * AssetRecord.Instance, which is process-wide and also carries the marks set by
 * AssetManager.DontDestroy, so queries and marks must follow Initialize.
 */
using System.Text;
using Vondari.Shell.Assets;

namespace Vondari.Shell.Tests.Assets;

public class AssetRecordTests
{
    private static byte[] RecordJson(string entries) =>
        Encoding.UTF8.GetBytes("{\"format\":\"vondari-asset-record\",\"version\":1,\"dependencyEntries\":[" + entries + "]}");

    [Fact]
    public void A_record_gives_each_path_its_bundles_dependencies_first_and_marks_them_all_permanent()
    {
        // The path appears twice and the first entry wins: x.single is neither returned as a
        // dependency nor marked permanent below.
        var read = AssetRecordScriptableObject.Parse(RecordJson(
            """{"path":"UI/a.png","physicalPaths":["dep.folder","ui$a.png.single"]},{"path":"UI/a.png","physicalPaths":["x.single"]}"""));
        // Parsing the output of ToJson again shows that the written form keeps what the queries
        // need.
        AssetRecord.Initialize(AssetRecordScriptableObject.Parse(read.ToJson()));
        var record = AssetRecord.Instance!;

        Assert.Equal(["dep.folder", "ui$a.png.single"], record.GetDependentPhysicalPaths("UI/a.png"));
        Assert.Empty(record.GetDependentPhysicalPaths("UI/b.png"));
        Assert.False(record.HasAsset("UI/b.png"));
        AssetManager.DontDestroy(["UI/a.png"]);
        Assert.Equal(AssetMemoryMode.PERMANENT, record.GetMemeoryStrategy("dep.folder"));
        Assert.Equal(AssetMemoryMode.PERMANENT, record.GetMemeoryStrategy("ui$a.png.single"));
        Assert.Equal(AssetMemoryMode.RERERENCE, record.GetMemeoryStrategy("x.single"));

        // Initializing again replaces the instance, so the permanent marks made on the old one are
        // gone.
        AssetRecord.Initialize(read);
        Assert.Equal(AssetMemoryMode.RERERENCE, AssetRecord.Instance!.GetMemeoryStrategy("dep.folder"));
    }

    [Theory]
    [InlineData("""{"path":"../up","physicalPaths":["a.single"]}""")]
    [InlineData("""{"path":"ok","physicalPaths":["/etc/passwd"]}""")]
    [InlineData("""{"path":"ok","physicalPaths":["a\\b"]}""")]
    [InlineData("""{"path":"ok","physicalPaths":["a\u0000b"]}""")]
    [InlineData("""{"path":"ok","physicalPaths":"a.single"}""")]
    [InlineData("""{"physicalPaths":["a.single"]}""")]
    public void An_entry_with_an_unsafe_or_malformed_path_is_dropped_with_a_reason(string entry)
    {
        var problems = new List<string>();
        // The good entry follows the bad one, so parsing has to carry on past a dropped entry.
        var record = AssetRecordScriptableObject.Parse(RecordJson(entry + """,{"path":"kept","physicalPaths":["k.single"]}"""), problems);
        Assert.Equal(["kept"], record.dependencyEntries.Select(e => e.path));
        Assert.Single(problems);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"format":"other","version":1,"dependencyEntries":[]}""")]
    [InlineData("""{"format":"vondari-asset-record","version":2,"dependencyEntries":[]}""")]
    public void A_file_that_is_no_record_is_refused(string text) =>
        Assert.Throws<InvalidDataException>(() => AssetRecordScriptableObject.Parse(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void An_overlong_path_is_dropped()
    {
        var problems = new List<string>();
        // 1025 characters is one over the limit of 1024 named in the message.
        var record = AssetRecordScriptableObject.Parse(RecordJson($$"""{"path":"{{new string('a', 1025)}}","physicalPaths":[]}"""), problems);
        Assert.Empty(record.dependencyEntries);
        Assert.Contains("longer than 1024", problems[0]);
    }
}
