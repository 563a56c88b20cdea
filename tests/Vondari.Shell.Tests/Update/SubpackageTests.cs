/*
 * Exercises CSSubpackageManager, which fetches files left out of the package while the game runs.
 * SubpackageTree serves the files, and a Downloader builds a world, a package list and a manager,
 * then drives the manager frame by frame. A test calls Init, then StartDownload, then pumps until
 * a condition holds; Finish also waits for the writer, because downloading and writing end at
 * different times. The assertions look at request order, progress, files on disk and the flag that
 * marks the set as complete.
 */
using System.Text.Json;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public sealed class SubpackageTree() : NginxFixture("vondari-subpackage-", tree =>
{
    /// <summary>
    /// The server path repeats the target name under the version directory, which is the form the
    /// Url helper expects.
    /// </summary>
    foreach (var (name, content) in Files) tree.Write("android_patch/2/" + name, content);
})
{
    // Static, because the tree writes these files to the server while the tests use the same bytes
    // as the expected local content.
    public static readonly Dictionary<string, byte[]> Files = new()
    {
        ["x.single"] = TestData.Mixed(1500, seed: 11),
        ["y.single"] = TestData.Mixed(900, seed: 12),
        ["map$two.folder"] = TestData.Mixed(2500, seed: 13),
    };
}

/// <summary>One downloader over a package whose sub-package list names the given targets and sort keys.</summary>
internal sealed class Downloader : IDisposable
{
    /// <summary>
    /// Prepares the world's files and the version reader before creating the manager, and
    /// subscribes to its events before Init so that no report is missed.
    /// </summary>
    public Downloader(IContentServer server, (string Target, string Sort)[] list, Dictionary<string, bool>? local = null,
        bool withList = true, Dictionary<string, byte[]>? recorded = null)
    {
        // Start-up points the lookup at the asset record; these lists name bundles directly.
        CSSubpackageManager.DependentPhysicalPaths = path => [path];
        W = Published.World(server);
        W.Dir.Write("data/res/_base_setting.json", Published.BaseSettings("2"));
        if (withList) W.Dir.Write("package/StreamingAssets/subpackage.json", List(list));
        // What the reader records can differ from what the server holds; a test passes its own
        // dictionary to make a good download count as damaged.
        var files = recorded ?? SubpackageTree.Files;
        W.Context.newestAssetVersionReader = Published.Reader(files.Select(f => (f.Key, "2", f.Value)).ToArray());
        // The same dictionary goes to Init and is updated by the manager, so a test can read from
        // it which files have become local.
        Local = local ?? new Dictionary<string, bool>();
        Manager = new CSSubpackageManager(W.Context, W.Timers);
        Manager.AddProgressEvent((total, remain) => Progress.Add((total, remain)));
        Manager.AddCompleteEvent(() => Completions++);
    }

    public UpdateWorld W { get; }
    public CSSubpackageManager Manager { get; }
    public Dictionary<string, bool> Local { get; }
    public List<(int Total, int Remain)> Progress { get; } = new();
    public List<string> Requested { get; } = new();
    public int Completions { get; private set; }

    public string Flag => W.Dir["data/res/subpackage_flag.tag"];

    /// <summary>
    /// Builds the list as compressed JSON. All entries share one size and one md5, so the content
    /// checks in these tests depend on what the version reader records, not on this list.
    /// </summary>
    public static byte[] List((string Target, string Sort)[] list) => Utils.Compress(JsonSerializer.SerializeToUtf8Bytes(new
    {
        version = "2",
        list = list.Select(r => new { target = r.Target, size = "1", md5 = "AAAAAAAAAAAAAAAAAAAAAA==", sort = r.Sort }),
        stream = new[] { new { target = "ui$login.single" } },
    }));

    /// <summary>
    /// Initialisation reports through a callback, so frames are pumped until it arrives. There is
    /// no request to wait for at this stage.
    /// </summary>
    public async Task Init()
    {
        var done = false;
        Manager.Init(() => done = true, Local);
        await W.PumpUntil(() => done, () => null);
    }

    /// <summary>Steps frames, noting each new request, until <paramref name="until"/> holds.</summary>
    public Task Pump(Func<bool> until) => W.PumpUntil(until, () => Manager.Request?.www, Note);

    /// <summary>
    /// Runs a fixed number of frames, for tests which must show that nothing happens during that
    /// time.
    /// </summary>
    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            W.Step();
            Note();
        }
    }

    /// <summary>Runs until every file is written and the writer has ended.</summary>
    public async Task Finish()
    {
        // The remaining count falls when a file is handed to the writer, before it is on disk.
        await Pump(() => Manager.GetRemain() == 0 && !Manager.inDownLoad);
        // Without this wait, checks of files and of the flag could run ahead of the last write.
        Assert.True(Manager.JoinWriter(TimeSpan.FromSeconds(60)));
    }

    private void Note()
    {
        // A request spans many frames, so a path is noted just when it differs from the last one.
        // A retry of the same file straight after its failure therefore adds no entry.
        if (Manager.Request?.path is { } path && (Requested.Count == 0 || Requested[^1] != path)) Requested.Add(path);
    }

    public void Dispose()
    {
        // The writer works inside the world's directory, so it is stopped before the world is
        // disposed.
        Manager.StopWriter();
        W.Dispose();
    }
}

public class SubpackageTests(SubpackageTree served) : IClassFixture<SubpackageTree>
{
    /// <summary>
    /// The sort keys are compared as text: "7" is above "5", and "5" is above "10". The order is
    /// map$two.folder, x.single, y.single, where a numeric comparison would put y.single first.
    /// </summary>
    private static readonly (string, string)[] ThreeFiles = [("x.single", "5"), ("y.single", "10"), ("map$two.folder", "7")];

    private string Url(string target) => served.Nginx.Url("android_patch/2/" + target) + "?version=2";

    /// <summary>
    /// Of five listed files three remain: ui$present.single is already local, and base/main.lua is
    /// not counted as remaining although it is absent from the local set.
    /// </summary>
    [Fact]
    public async Task Missing_files_download_greatest_sort_text_first_and_are_written_in_place()
    {
        using var d = new Downloader(served.Nginx, [.. ThreeFiles, ("ui$present.single", "9"), ("base/main.lua", "8")],
            new() { ["ui$present.single"] = true });
        await d.Init();
        Assert.Equal((5, 3), (d.Manager.GetTotal(), d.Manager.GetRemain()));

        d.Manager.StartDownload();
        await d.Finish();

        Assert.Equal([Url("map$two.folder"), Url("x.single"), Url("y.single")], d.Requested);
        foreach (var (name, content) in SubpackageTree.Files)
        {
            Assert.Equal(content, File.ReadAllBytes(d.W.Dir["data/res/" + name]));
            Assert.True(d.Local[name]);
            // This reports whether a file is still outstanding, so it turns false once the file
            // has been written.
            Assert.False(d.Manager.HaveSubpackagePhysicalFile(name));
        }
        // The total stays at five, including the two entries that needed no download; only the
        // remaining count moves.
        Assert.Equal([(5, 2), (5, 1), (5, 0)], d.Progress);
        Assert.Equal(1, d.Completions);
        // The flag holds a copy of the base settings text, so its content is compared and not just
        // its existence.
        Assert.Equal(File.ReadAllText(d.W.Dir["data/res/_base_setting.json"]), File.ReadAllText(d.Flag));
        Assert.False(d.Manager.NeedDownload);
        Assert.Empty(Directory.GetFiles(d.W.Dir["data/res"], "*.part"));
    }

    /// <summary>
    /// The recorded content is the compressed form, which the download is checked against, while
    /// the file on disk must hold the decompressed map.
    /// </summary>
    [Fact]
    public async Task A_map_from_a_sub_package_is_written_decompressed_as_the_patch_and_the_first_start_unpack_write_it()
    {
        var map = System.Text.Encoding.UTF8.GetBytes("harbour grid: 40 x 30 cells, walls along the quay");
        var packed = Utils.Compress(map);
        using var tree = new TempDir("vondari-submap-");
        tree.Write("android_patch/2/Map/harbour.map", packed);
        using var nginx = NginxServer.Start(tree.Path);
        using var d = new Downloader(nginx, [("Map/harbour.map", "1")], recorded: new() { ["Map/harbour.map"] = packed });
        await d.Init();

        d.Manager.StartDownload();
        await d.Finish();

        Assert.Equal(map, File.ReadAllBytes(d.W.Dir["data/res/Map/harbour.map"]));
        Assert.True(File.Exists(d.Flag));
    }

    [Fact]
    public async Task A_pause_or_a_bundle_load_lets_the_running_file_finish_and_holds_the_next_until_resumed()
    {
        using var d = new Downloader(served.Nginx, ThreeFiles);
        await d.Init();
        d.Manager.StartDownload();
        d.Manager.PauseDownload();
        await d.Pump(() => d.Manager.GetRemain() == 2);
        // Plenty of frames for a second request to start if the pause were not respected.
        d.Steps(200);
        Assert.Equal(("Pause", 1), (d.Manager.CurrentStatus(), d.Requested.Count));

        d.Manager.StartDownloadOnPause();
        // Two loads are counted, so the first decrease leaves one open and the next file must
        // still wait.
        d.Manager.IncreaseAssetLoadCount();
        d.Manager.IncreaseAssetLoadCount();
        await d.Pump(() => d.Manager.GetRemain() == 1);
        d.Manager.DecreaseAssetLoadCount();
        d.Steps(200);
        Assert.Equal(2, d.Requested.Count);

        d.Manager.DecreaseAssetLoadCount();
        // One decrease more than there were increases: the count must stop at 0, since a negative
        // value would upset the balance of later loads.
        d.Manager.DecreaseAssetLoadCount();
        Assert.Equal(0, d.Manager.pauseAssetLoadCount);
        await d.Finish();
        Assert.Equal(3, d.Requested.Count);
    }

    [Fact]
    public async Task Priority_files_go_first_except_the_one_already_downloading()
    {
        using var d = new Downloader(served.Nginx, ThreeFiles);
        await d.Init();
        d.Manager.StartDownload();
        d.Manager.AddOptimalFile(["map$two.folder", "y.single", "y.single", "not-listed.single"]);
        // The request drops map$two.folder because it is already downloading, the second y.single
        // as a duplicate, and the name that is not listed. y.single then overtakes x.single
        // despite its lower sort key.
        Assert.Equal(["y.single"], d.Manager.optimalList.Select(r => r.Target));

        await d.Finish();
        Assert.Equal([Url("map$two.folder"), Url("y.single"), Url("x.single")], d.Requested);
    }

    [Fact]
    public async Task A_file_the_asset_loader_fetched_is_written_and_leaves_the_queue_but_only_when_it_is_the_recorded_content()
    {
        using var d = new Downloader(served.Nginx, ThreeFiles);
        await d.Init();
        // The bytes of another file are turned down and the queue stays at three; the matching
        // bytes then bring it to two before any download starts.
        d.Manager.AddResToWrite("x.single", SubpackageTree.Files["y.single"]);
        Assert.Equal(3, d.Manager.GetRemain());
        d.Manager.AddResToWrite("x.single", SubpackageTree.Files["x.single"]);
        Assert.Equal(2, d.Manager.GetRemain());

        d.Manager.StartDownload();
        await d.Finish();
        Assert.Equal([Url("map$two.folder"), Url("y.single")], d.Requested);
        Assert.Equal(SubpackageTree.Files["x.single"], File.ReadAllBytes(d.W.Dir["data/res/x.single"]));
    }

    [Fact]
    public async Task A_damaged_download_is_never_written_and_is_tried_again_ten_seconds_later()
    {
        // The server still sends the usual x.single, but the record describes other bytes of the
        // same length, so the MD5 comparison has to catch it.
        var recorded = new Dictionary<string, byte[]>(SubpackageTree.Files) { ["x.single"] = TestData.Mixed(1500, seed: 99) };
        using var d = new Downloader(served.Nginx, ThreeFiles, recorded: recorded);
        await d.Init();
        d.Manager.StartDownload();
        // The status is "Loading" from StartDownload on and falls back to "Init" when x.single
        // fails, after map$two.folder has come through.
        await d.Pump(() => d.Manager.CurrentStatus() == "Init");

        Assert.Contains(d.W.Errors(), e => e.Contains("下载Subpackage文件失败:x.single has the MD5"));
        Assert.False(File.Exists(d.W.Dir["data/res/x.single"]));
        Assert.True(d.Manager.HaveSubpackagePhysicalFile("x.single"));
        // 10 s is 200 ticks of 50 ms; the failing frame's own tick may count as the first.
        d.Steps(198);
        Assert.Equal("Init", d.Manager.CurrentStatus());
        d.Steps(2);
        Assert.Equal("Loading", d.Manager.CurrentStatus());
        // The retry asks for the same x.single address, which Note folds into the existing entry,
        // so y.single has not slipped in ahead of it.
        Assert.Equal([Url("map$two.folder"), Url("x.single")], d.Requested);
    }

    [Fact]
    public async Task After_a_kill_the_next_start_fetches_only_what_was_not_written()
    {
        using var kept = new TempDir("vondari-kept-");
        using (var first = new Downloader(served.Nginx, ThreeFiles))
        {
            await first.Init();
            first.Manager.StartDownload();
            await first.Pump(() => first.Manager.GetRemain() == 2);
            var written = first.Manager.subDict["map$two.folder"];
            // A remaining count of two only means that the first file was handed over. Waiting for
            // its written status makes sure it is on disk before the writer is stopped.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref written.status) == VersionSortAsset.StatusWritten,
                TimeSpan.FromSeconds(60)));
            first.Manager.StopWriter();
            // A write torn by the kill leaves its part file behind.
            first.W.Dir.Write("data/res/x.single.part", "torn"u8.ToArray());
            Directory.Move(first.W.Dir["data/res"], kept["res"]);
        }

        var local = new Dictionary<string, bool>();
        using var second = new Downloader(served.Nginx, ThreeFiles, local);
        // The constructor has already created this directory, and Directory.Move needs a target
        // that does not exist.
        Directory.Delete(second.W.Dir["data/res"], true);
        Directory.Move(kept["res"], second.W.Dir["data/res"]);
        // Fills the dictionary that the second downloader was given, so the scan must come before
        // Init reads it.
        GameContext.ScanLocalDir(local, "", second.W.Dir["data/res"]);
        await second.Init();
        Assert.Equal(2, second.Manager.GetRemain());
        second.Manager.StartDownload();
        await second.Finish();

        Assert.Equal([Url("x.single"), Url("y.single")], second.Requested);
        foreach (var (name, content) in SubpackageTree.Files)
            Assert.Equal(content, File.ReadAllBytes(second.W.Dir["data/res/" + name]));
        Assert.True(File.Exists(second.Flag));
        Assert.Empty(Directory.GetFiles(second.W.Dir["data/res"], "*.part"));
    }

    /// <summary>
    /// The failed file still leaves the queue and the run finishes, but without the flag, so a
    /// later start does not take the set as complete.
    /// </summary>
    [Fact]
    public async Task A_file_that_cannot_be_written_leaves_the_set_unmarked_so_the_next_start_tries_again()
    {
        using var d = new Downloader(served.Nginx, ThreeFiles);
        // A directory where the file belongs makes its rename fail.
        d.W.Dir.CreateDirectory("data/res/y.single");
        await d.Init();
        d.Manager.StartDownload();
        await d.Finish();

        Assert.Contains(d.W.Errors(), e => e.Contains("Subpackage: writing y.single failed: "));
        Assert.True(d.Manager.HaveSubpackagePhysicalFile("y.single"));
        Assert.False(d.Manager.HaveSubpackagePhysicalFile("x.single"));
        Assert.False(File.Exists(d.Flag));
        Assert.False(d.Manager.NeedDownload);
    }

    /// <summary>
    /// The targets climb out with "..", start at the root, climb out after entering a directory, or
    /// name a drive. One bad entry discards the whole list, including the valid x.single, so
    /// nothing remains and StartDownload has no effect.
    /// </summary>
    [Theory]
    [InlineData("../x.single")]
    [InlineData("/tmp/x.single")]
    [InlineData("a/../../x.single")]
    [InlineData("C:/x.single")]
    public async Task A_list_with_a_target_outside_the_resource_directory_is_refused_whole(string target)
    {
        using var d = new Downloader(served.Nginx, [("x.single", "5"), (target, "9")]);
        await d.Init();

        Assert.Contains(d.W.Errors(), e => e.Contains("subpackage.json is refused: ") && e.Contains("unsafe target"));
        Assert.False(d.Manager.NeedDownload);
        Assert.Equal(0, d.Manager.GetRemain());
        Assert.True(File.Exists(d.Flag));
        d.Manager.StartDownload();
        Assert.Equal("Init", d.Manager.CurrentStatus());
    }

    /// <summary>
    /// A flag from an earlier run stops the download but leaves all three files counted as
    /// outstanding. The other cases end with nothing remaining, and a build without sub-packages
    /// does not write the flag either.
    /// </summary>
    [Theory]
    [InlineData("not a sub-package build", 0, false)]
    [InlineData("no list in the package", 0, true)]
    [InlineData("everything local", 0, true)]
    [InlineData("flag from an earlier run", 3, true)]
    public async Task Nothing_is_downloaded_when(string situation, int remain, bool flag)
    {
        // The switch is static and shared with other tests, so it is restored in the finally block
        // together with the manager's own copy, even when an assertion fails.
        var saved = CSVersion.isSubpackage;
        CSVersion.isSubpackage = situation != "not a sub-package build";
        try
        {
            var local = situation == "everything local" ? ThreeFiles.ToDictionary(f => f.Item1, _ => true) : null;
            using var d = new Downloader(served.Nginx, ThreeFiles, local, withList: situation != "no list in the package");
            if (situation == "flag from an earlier run") d.W.Dir.Write("data/res/subpackage_flag.tag", "");
            await d.Init();
            d.Manager.StartDownload();
            d.Steps(3);

            Assert.Equal((false, remain, flag, "Init"), (d.Manager.NeedDownload, d.Manager.GetRemain(), File.Exists(d.Flag),
                d.Manager.CurrentStatus()));
            Assert.Empty(d.Requested);
            Assert.Equal(remain > 0, d.Manager.HaveSubpackagePhysicalFile("x.single"));
        }
        finally
        {
            CSVersion.isSubpackage = saved;
            CSSubpackageManager.isSubpackage = saved;
        }
    }
}
