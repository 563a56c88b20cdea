/*
 * Tests the bundle format from writing to loading, including damaged files. Sample data comes from
 * the real writer for version 3 and from the separate BundleLayout builder for the other versions;
 * one test ties the two together byte for byte. Opening a bundle checks its header and table,
 * while an object's bytes are checked against digests only when it is loaded, so the damage tests
 * differ in which step must fail. Files go to a temporary directory owned by the test instance and
 * deleted by Dispose.
 */
using System.Collections;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so the fixed file names used below do not collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vondari-bundle-").FullName;

    /// <summary>A template, a picture of <paramref name="pictureBytes"/> (by default more than a small file holds), an empty object.</summary>
    private static (string Name, BundleObjectKind Kind, byte[] Bytes)[] SampleObjects(int pictureBytes = 70_000) =>
    [
        ("loadingpage.prefab", BundleObjectKind.Template, "{\"name\":\"StartPage\"}"u8.ToArray()),
        ("图标/3.png", BundleObjectKind.Texture, Enumerable.Range(0, pictureBytes).Select(i => (byte)i).ToArray()),
        ("empty", BundleObjectKind.Data, []),
    ];

    private static byte[] Sample(int pictureBytes = 70_000)
    {
        var w = new BundleWriter();
        foreach (var (name, kind, bytes) in SampleObjects(pictureBytes)) w.Add(name, kind, bytes);
        return w.ToArray();
    }

    /// <summary>
    /// Version 3 comes from the writer under test, the others from the independent builder.
    /// </summary>
    private static byte[] Sample(int version, int pictureBytes) =>
        version == 3 ? Sample(pictureBytes) : BundleLayout.Build(version, SampleObjects(pictureBytes));

    [Fact]
    public void The_writer_lays_out_version_3_exactly_as_documented() => Assert.Equal(BundleLayout.Build(3, SampleObjects()), Sample());

    [Fact]
    public void Objects_round_trip_by_name_and_all_at_once_and_the_output_is_deterministic()
    {
        var bytes = Sample();
        Assert.Equal(bytes, Sample());
        var file = Path.Combine(dir, "prefabs$loadingpage.single");
        File.WriteAllBytes(file, bytes);
        using var bundle = AssetBundle.LoadFromFile(file);
        Assert.Equal(["loadingpage.prefab", "图标/3.png", "empty"], bundle.Entries.Select(e => e.Name));
        var template = bundle.LoadAsset("loadingpage.prefab")!;
        Assert.Equal((BundleObjectKind.Template, "{\"name\":\"StartPage\"}"), (template.Kind, template.Text));
        Assert.Null(bundle.LoadAsset("missing"));
        var all = bundle.LoadAllAssets();
        Assert.Equal(70_000, all[1].Bytes.Length);
        // Byte i of the picture is i modulo 256, so the last, index 69,999, must be 111. This
        // shows that the read reached the true end.
        Assert.Equal((byte)(69_999 % 256), all[1].Bytes[^1]);
        Assert.Empty(all[2].Bytes);
    }

    [Fact]
    public void Listing_reads_only_the_table_and_a_damaged_object_fails_only_when_loaded()
    {
        var bytes = Sample();
        // Ten bytes from the end is inside the picture, so the table stays intact and opening must
        // succeed.
        bytes[^10] ^= 0xFF;
        using var bundle = AssetBundle.LoadFromMemory(bytes, "damaged");
        Assert.Equal(3, bundle.Entries.Count);
        Assert.NotNull(bundle.LoadAsset("loadingpage.prefab"));
        var e = Assert.Throws<BundleException>(() => bundle.LoadAsset("图标/3.png"));
        Assert.Contains("digest", e.Message);
    }

    [Fact]
    public void Objects_loaded_before_closing_stay_usable_and_loading_after_closing_is_refused()
    {
        var bundle = AssetBundle.LoadFromMemory(Sample());
        var template = bundle.LoadAsset("loadingpage.prefab")!;
        bundle.Unload();
        Assert.Equal("{\"name\":\"StartPage\"}", template.Text);
        // Even an object of no bytes is refused, so the check is on the bundle being closed, not
        // on a failed read.
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("empty"));
    }

    /// <summary>
    /// Each entry pairs a piece of the expected message with a change to a bundle, given the offset
    /// where its table starts. Some change the array in place, so each case needs a fresh one. The
    /// last cuts five bytes off the end: header and table remain whole, but the picture now reaches
    /// past the data.
    /// </summary>
    private static readonly (string Reason, Func<byte[], int, byte[]> Damage)[] Damages =
    [
        ("too short", (b, _) => b[..10]),
        ("too short", (b, table) => b[..(table - 1)]),
        ("bad magic", (b, _) => { b[0] = (byte)'X'; return b; }),
        ("version", (b, _) => { b[4] = 9; return b; }),
        ("object count", (b, _) => { b[11] = 0x7F; return b; }),
        ("runs past the end", (b, _) => { b[15] = 0x7F; return b; }),
        ("table does not match", (b, table) => { b[table + 3] ^= 1; return b; }),
        ("table does not match", (b, _) => { b[17] ^= 1; return b; }),
        ("outside the bundle", (b, _) => b[..(b.Length - 5)]),
    ];

    /// <summary>
    /// Passes an index into Damages rather than the delegate, so a new entry there is tested for
    /// every version without further edits.
    /// </summary>
    public static TheoryData<int, int> VersionsAndDamages()
    {
        var data = new TheoryData<int, int>();
        foreach (var version in BundleLayout.Versions)
            for (var i = 0; i < Damages.Length; i++) data.Add(version, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(VersionsAndDamages))]
    public void A_damaged_or_truncated_bundle_of_any_version_is_refused_with_a_reason(int version, int damage)
    {
        var (reason, apply) = Damages[damage];
        var e = Assert.ThrowsAny<BundleException>(() => AssetBundle.LoadFromMemory(apply(Sample(version, 70_000), BundleLayout.TableStart(version))));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>Small files are read whole at open, larger ones by position: both, for every version.</summary>
    [Theory]
    [InlineData(1, 7_000)]
    [InlineData(2, 7_000)]
    [InlineData(3, 7_000)]
    [InlineData(1, 70_000)]
    [InlineData(2, 70_000)]
    [InlineData(3, 70_000)]
    public void Every_version_reads_from_a_file_and_checks_each_object_when_it_is_loaded(int version, int pictureBytes)
    {
        var bytes = Sample(version, pictureBytes);
        var file = Path.Combine(dir, $"v{version}.folder");
        File.WriteAllBytes(file, bytes);
        // The braces close the bundle before the same file is rewritten with a damaged byte.
        using (var bundle = AssetBundle.LoadFromFile(file))
            Assert.Equal(SampleObjects(pictureBytes).Select(o => (o.Name, o.Kind, o.Bytes)), bundle.LoadAllAssets().Select(o => (o.Name, o.Kind, o.Bytes)));
        bytes[^10] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        using var damaged = AssetBundle.LoadFromFile(file);
        Assert.Equal("{\"name\":\"StartPage\"}", damaged.LoadAsset("loadingpage.prefab")!.Text);
        Assert.Contains("'图标/3.png'", Assert.Throws<BundleException>(() => damaged.LoadAsset("图标/3.png")).Message);
        // Loading everything fails as a whole when one object is bad, although the template alone
        // could still be loaded.
        Assert.Contains("digest", Assert.Throws<BundleException>(() => damaged.LoadAllAssets()).Message);
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_open_and_load()
    {
        using var t = new TestWorld();
        var file = Path.Combine(dir, "b.single");
        File.WriteAllBytes(file, Sample());
        IReadOnlyList<BundleObject>? loaded = null;
        string? error = null;
        IEnumerator Load()
        {
            var open = AssetBundle.LoadFromFileAsync(file);
            yield return open;
            // Disposed when the routine ends, so the count checked at the end also relies on
            // loaded objects outliving their bundle.
            using var bundle = open.Result!;
            var all = bundle.LoadAllAssetsAsync();
            yield return all;
            loaded = all.Result;
            // A missing file does not throw into the routine; the operation finishes and carries
            // the message in Error.
            var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "missing.single"));
            yield return missing;
            error = missing.Error;
        }
        t.World.StartRoutine(Load());
        // The error is set last, so once it is there the loaded list has been set too.
        Assert.True(t.StepUntil(() => error != null));
        Assert.Equal(3, loaded!.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_bundle_loads_whole_and_reports_its_first_damaged_object(bool damaged)
    {
        var w = new BundleWriter();
        for (var i = 0; i < 4; i++) w.Add("part" + i, BundleObjectKind.Data, Enumerable.Repeat((byte)i, 2 << 20).ToArray());
        var bytes = w.ToArray();
        if (damaged)
        {
            // Breaks the last byte of part3 and, one object of 2 MiB further back, the last byte
            // of part2. With both damaged, the error must name part2, the earlier in bundle order,
            // whichever is found first.
            bytes[^1] ^= 1;
            bytes[^((2 << 20) + 1)] ^= 1;
        }
        var file = Path.Combine(dir, "large.folder");
        File.WriteAllBytes(file, bytes);
        using var bundle = AssetBundle.LoadFromFile(file);
        if (damaged)
        {
            var e = Assert.Throws<BundleException>(() => bundle.LoadAllAssets());
            Assert.Contains("'part2'", e.Message);
            return;
        }
        var all = bundle.LoadAllAssets();
        Assert.Equal(["part0", "part1", "part2", "part3"], all.Select(o => o.Name));
        // Part n is filled with the byte n, so the digit in the name gives the expected value, and
        // a negative index means that no other byte occurs.
        Assert.All(all, o => Assert.True(o.Bytes.AsSpan().IndexOfAnyExcept((byte)(o.Name[^1] - '0')) < 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_damaged_chunk_of_a_large_object_fails_that_object_by_name_and_only_that_object(int chunk)
    {
        // Four whole chunks of 1 MiB and a fifth of 123 bytes, so the cases 0, 2 and 4 hit the
        // first, a middle and the short last chunk.
        const int size = (4 << 20) + 123;
        var large = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var w = new BundleWriter();
        w.Add("large", BundleObjectKind.Data, large);
        w.Add("small", BundleObjectKind.Data, [1, 2, 3]);
        var bytes = w.ToArray();
        // Object data ends the bundle, so stepping back over the three bytes of "small" and then
        // the large object finds where the latter starts.
        var largeStart = bytes.Length - 3 - size;
        var file = Path.Combine(dir, "chunked.folder");
        File.WriteAllBytes(file, bytes);
        using (var whole = AssetBundle.LoadFromFile(file)) Assert.Equal(large, whole.LoadAsset("large")!.Bytes);

        // The offset of 100 stays within even the last chunk's 123 bytes, so "small" is never
        // touched.
        bytes[largeStart + chunk * (1 << 20) + 100] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        using var bundle = AssetBundle.LoadFromFile(file);
        Assert.Contains("'large'", Assert.Throws<BundleException>(() => bundle.LoadAsset("large")).Message);
        Assert.Contains("'large'", Assert.Throws<BundleException>(() => bundle.LoadAllAssets()).Message);
        Assert.Equal([1, 2, 3], bundle.LoadAsset("small")!.Bytes);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_table_missing_a_large_objects_chunk_digests_is_refused(int version)
    {
        // One byte over 1 MiB makes two chunks, so the table holds two digests. The size claimed
        // below, 3 MiB, needs three.
        var bytes = BundleLayout.Build(version, ("x", BundleObjectKind.Data, new byte[(1 << 20) + 1]));
        // Claim a larger object (still inside the file) whose extra digest the table does not hold.
        var sizeAt = BundleLayout.TableStart(version) + 1 + 2 + 1 + 8;
        BitConverter.GetBytes((long)(1 << 20) * 3).CopyTo(bytes, sizeAt);
        // Adds 2 MiB so that the claimed 3 MiB fits in the file; otherwise the object would be
        // refused as lying outside the bundle.
        var padded = bytes.Concat(new byte[2 << 20]).ToArray();
        // The table was edited, so it has to be sealed again, or opening would stop at the table
        // mismatch and never reach the digests.
        BundleLayout.Reseal(version, padded);
        Assert.Contains("truncated", Assert.Throws<BundleException>(() => AssetBundle.LoadFromMemory(padded)).Message);
    }

    [Fact]
    public void A_huge_object_count_in_a_small_table_is_refused_before_the_lists_are_sized_by_it()
    {
        var bytes = Sample();
        // Writes 1,048,576 over the count at offset 8. Unlike the far larger count in Damages,
        // which is refused as a count, this one is stopped by the table running out of entries.
        BitConverter.GetBytes(1 << 20).CopyTo(bytes, 8);
        // Taken after the sample is built, so that only the failed open is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("truncated", Assert.Throws<BundleException>(() => AssetBundle.LoadFromMemory(bytes)).Message);
        // The limit of 1 MiB is one byte per claimed object; a list sized by the count would need
        // several times that for its references alone.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void A_bundle_of_no_objects_is_its_24_byte_header_and_opens_empty()
    {
        var bytes = new BundleWriter().ToArray();
        Assert.Equal(24, bytes.Length);
        using var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.Empty(bundle.LoadAllAssets());
    }

    [Fact]
    public void Names_must_be_unique_within_a_bundle()
    {
        var w = new BundleWriter();
        w.Add("a", BundleObjectKind.Data, [1]);
        Assert.Throws<ArgumentException>(() => w.Add("a", BundleObjectKind.Data, [2]));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
