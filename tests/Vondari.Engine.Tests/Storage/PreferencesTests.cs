/*
 * Checks that Preferences keeps its values on disk and recovers from damaged or half-written
 * stores. No test calls a save method: each change must reach the file by itself, and a restart is
 * imitated by calling Open again on the same path. Every test instance has its own directory and
 * log, and Dispose removes the directory.
 */
using Vondari.Engine.Logging;
using Vondari.Engine.Storage;

namespace Vondari.Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vondari-prefs-").FullName;
    private readonly List<LogEntry> lines = new();
    private readonly EngineLog log = new();

    /// <summary>
    /// Subscribing before any store is opened lets lines catch warnings raised while loading.
    /// </summary>
    public PreferencesTests() => log.Written += lines.Add;

    /// <summary>
    /// This property hides System.IO.File inside the class, so file calls below need the full name.
    /// </summary>
    private string File => Path.Combine(dir, "prefs.json");

    private Preferences Open() => new(File, log);

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        var prefs = Open();
        prefs.SetString("last_isfirst", "1");
        prefs.SetInt("time_reg", 1_700_000_000);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("名字", "值\n\"quoted\"");
        var again = Open();
        Assert.Equal(("1", 1_700_000_000, 0.25f, "值\n\"quoted\""),
            (again.GetString("last_isfirst"), again.GetInt("time_reg"), again.GetFloat("volume"), again.GetString("名字")));
        Assert.Equal("fallback", again.GetString("absent", "fallback"));
        // The key holds a string, so reading it as an int gives the default 0 and does not convert
        // "1".
        Assert.Equal(0, again.GetInt("last_isfirst"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_old_store()
    {
        var prefs = Open();
        prefs.SetString("k", "old");
        // A killed write leaves only a partial temporary file beside the store.
        System.IO.File.WriteAllText(File + AtomicFile.PartSuffix, "{\"format\":\"vondari-pre");
        var again = Open();
        Assert.Equal("old", again.GetString("k"));
        // Opening ignores the leftover temporary file; the next write must replace it and then
        // leave none behind.
        again.SetString("k", "new");
        Assert.Equal("new", Open().GetString("k"));
        Assert.False(System.IO.File.Exists(File + AtomicFile.PartSuffix));
    }

    /// <summary>
    /// The contents are in turn cut off, empty, the wrong JSON shape, an unsupported version and an
    /// int whose value is text.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"vondari-prefs\",\"version\":1,\"values\":{\"k\":{\"type\":\"string\",\"val")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":\"vondari-prefs\",\"version\":99,\"values\":{}}")]
    [InlineData("{\"format\":\"vondari-prefs\",\"version\":1,\"values\":{\"k\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    public void A_damaged_store_starts_empty_keeps_the_damaged_file_and_warns_once(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var prefs = Open();
        Assert.False(prefs.HasKey("k"));
        // The damaged text is kept beside the store, so the write that follows cannot destroy it.
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".bad"));
        Assert.Single(lines, l => l.Kind == LogKind.Warning);
        prefs.SetString("k", "v");
        Assert.Equal("v", Open().GetString("k"));
    }

    [Fact]
    public void Deleting_keys_is_persisted()
    {
        var prefs = Open();
        prefs.SetString("a", "1");
        prefs.SetString("b", "2");
        prefs.DeleteKey("a");
        // Each Open reads the file anew, so this sees what was stored, not what prefs holds in
        // memory.
        Assert.Equal((false, true), (Open().HasKey("a"), Open().HasKey("b")));
        prefs.DeleteAll();
        Assert.False(Open().HasKey("b"));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
