/*
 * Tests how the installed version list is compared with the newest one to decide which files to
 * download. A handler is given the resource folder, the patch folder and the newest records; Load
 * must come first, as it reads the packed local list that Difference then compares against. The
 * queue, its total size and the loaded records are checked, along with a repeated Load and
 * malformed sizes.
 */
using Vondari.Engine.Logging;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class LocalVersionHandlerTests
{
    /// <summary>
    /// Against the newest list, same.png keeps its size and md5, so its higher patch number alone
    /// does not queue it. The other names cover a changed file, one already in the patch folder and
    /// one no longer published.
    /// </summary>
    private const string Installed = """
        [{"path":"same.png","patchVersion":"1","size":"10","md5":"s"},
         {"path":"changed.png","patchVersion":"1","size":"20","md5":"old"},
         {"path":"resumed.png","patchVersion":"1","size":"30","md5":"old"},
         {"path":"gone.png","patchVersion":"1","size":"40","md5":"g"}]
        """;

    [Fact]
    public void QueuesNewAndChangedFilesOnceInTheNewestListsOrder()
    {
        using var dir = new TempDir();
        dir.Write("res/_version.json", VersionReaderTests.Packed(Installed));
        // Files already present in the patch folder are left out of the queue, whether or not the
        // installed list knows them.
        dir.Write("patch/resumed.png", [1]);
        dir.Write("patch/Map/resumed.map", [1]);
        var newest = Keyed(
            new VersionAsset("new.png", "2", "5", "n"),
            new VersionAsset("same.png", "2", "10", "s"),
            new VersionAsset("changed.png", "2", "21", "new"),
            new VersionAsset("resumed.png", "2", "31", "new"),
            new VersionAsset("Map/resumed.map", "2", "7", "new"),
            // Scripts come in bundles: the shell's script extension is never queued.
            new VersionAsset("scripts/main" + Vondari.Shell.Lua.ScriptExtension.Dotted, "2", "99", "new"),
            new VersionAsset("Map/big.map", "2", "2000000000", "new"),
            new VersionAsset("Map/big2.map", "2", "2000000000", "new"));
        var handler = new LocalVersionHandler(dir["res"], dir["patch"], newest);

        handler.Load();
        var queue = handler.Difference();

        Assert.Equal(["new.png", "changed.png", "Map/big.map", "Map/big2.map"], queue.Select(a => a.Path));
        // The two maps alone come to 4,000,000,000 bytes, beyond the range of an int, so the total
        // must be summed as a long.
        Assert.Equal(5 + 21 + 4_000_000_000L, handler.dSize);
        Assert.Equal(4, handler.localDict.Count);
    }

    [Fact]
    public void ASecondLoadLogsAndKeepsTheFirstResult()
    {
        using var dir = new TempDir();
        var file = dir.Write("res/_version.json", VersionReaderTests.Packed(Installed));
        var log = new EngineLog();
        var lines = new List<LogEntry>();
        log.Written += lines.Add;
        var previous = Log.Output;
        // The log output is static and shared with other tests, so the finally block puts the
        // previous one back even if Load throws.
        Log.Output = log;
        Log.level = Log.DEBUG;
        Log.printWay = false;
        var handler = new LocalVersionHandler(dir["res"], dir["patch"], Keyed());
        handler.Load();
        var first = handler.localVersionReader;
        // The list on disk is now empty, so a second read would show up as zero records instead of
        // four.
        File.WriteAllBytes(file, VersionReaderTests.Packed("[]"));

        try
        {
            handler.Load();
        }
        finally
        {
            Log.Output = previous;
        }

        Assert.Same(first, handler.localVersionReader);
        Assert.Equal(4, handler.localDict.Count);
        var line = Assert.Single(lines);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("不可以重重加载local version文件", line.Text);
    }

    /// <summary>
    /// The last case is all digits but exceeds int.MaxValue (2,147,483,647), so a single file's
    /// size must fit an int even though the total may not.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("-3")]
    [InlineData("")]
    [InlineData("3000000000")]
    public void ASizeThatIsNotADecimalByteCountFailsTheDifference(string size)
    {
        using var dir = new TempDir();
        dir.Write("res/_version.json", VersionReaderTests.Packed("[]"));
        var handler = new LocalVersionHandler(dir["res"], dir["patch"], Keyed(new VersionAsset("a.png", "2", size, "m")));
        handler.Load();

        Assert.Throws<FormatException>(() => handler.Difference());
    }

    private static Dictionary<string, VersionAsset> Keyed(params VersionAsset[] assets) =>
        assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
}
