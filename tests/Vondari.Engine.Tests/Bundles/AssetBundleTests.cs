using System.Collections;
using System.Text;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vondari-bundle-").FullName;

    private static byte[] Sample()
    {
        var w = new BundleWriter();
        w.Add("loadingpage.prefab", BundleObjectKind.Template, "{\"name\":\"StartPage\"}"u8.ToArray());
        w.Add("图标/3.png", BundleObjectKind.Texture, Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray());
        w.Add("empty", BundleObjectKind.Data, []);
        return w.ToArray();
    }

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
        Assert.Equal((byte)(69_999 % 256), all[1].Bytes[^1]);
        Assert.Empty(all[2].Bytes);
    }

    [Fact]
    public void Listing_reads_only_the_table_and_a_damaged_object_fails_only_when_loaded()
    {
        var bytes = Sample();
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
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("empty"));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "too short", b => b[..10] },
        { "bad magic", b => { b[0] = (byte)'X'; return b; } },
        { "version", b => { b[4] = 9; return b; } },
        { "object count", b => { b[11] = 0x7F; return b; } },
        { "runs past the end", b => { b[15] = 0x7F; return b; } },
        { "table does not match", b => { b[BundleFormatOffsets.Table + 3] ^= 1; return b; } },
        { "outside the bundle", b => b[..(b.Length - 5)] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_truncated_bundle_is_refused_with_a_reason(string reason, Func<byte[], byte[]> damage)
    {
        var e = Assert.ThrowsAny<BundleException>(() => AssetBundle.LoadFromMemory(damage(Sample())));
        Assert.Contains(reason, e.Message);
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
            using var bundle = open.Result!;
            var all = bundle.LoadAllAssetsAsync();
            yield return all;
            loaded = all.Result;
            var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "missing.single"));
            yield return missing;
            error = missing.Error;
        }
        t.World.StartRoutine(Load());
        Assert.True(t.Host.StepUntil(() => error != null, TimeSpan.FromMilliseconds(10), 100_000));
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
        Assert.All(all, o => Assert.True(o.Bytes.AsSpan().IndexOfAnyExcept((byte)(o.Name[^1] - '0')) < 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_damaged_chunk_of_a_large_object_fails_that_object_by_name_and_only_that_object(int chunk)
    {
        const int size = (4 << 20) + 123;
        var large = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var w = new BundleWriter();
        w.Add("large", BundleObjectKind.Data, large);
        w.Add("small", BundleObjectKind.Data, [1, 2, 3]);
        var bytes = w.ToArray();
        var largeStart = bytes.Length - 3 - size;
        var file = Path.Combine(dir, "chunked.folder");
        File.WriteAllBytes(file, bytes);
        using (var whole = AssetBundle.LoadFromFile(file)) Assert.Equal(large, whole.LoadAsset("large")!.Bytes);

        bytes[largeStart + chunk * (1 << 20) + 100] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        using var bundle = AssetBundle.LoadFromFile(file);
        Assert.Contains("'large'", Assert.Throws<BundleException>(() => bundle.LoadAsset("large")).Message);
        Assert.Contains("'large'", Assert.Throws<BundleException>(() => bundle.LoadAllAssets()).Message);
        Assert.Equal([1, 2, 3], bundle.LoadAsset("small")!.Bytes);
    }

    [Fact]
    public void A_version_1_bundle_with_one_digest_per_object_still_reads_and_is_still_checked()
    {
        var objects = new (string Name, byte[] Bytes)[] { ("a.txt", "hello"u8.ToArray()), ("empty", []), ("b.bin", [9, 8, 7]) };
        var bytes = VersionOne(objects);
        using (var bundle = AssetBundle.LoadFromMemory(bytes, "old"))
        {
            Assert.Equal(objects.Select(o => o.Name), bundle.Entries.Select(e => e.Name));
            Assert.Equal(objects.Select(o => o.Bytes), bundle.LoadAllAssets().Select(o => o.Bytes));
        }
        bytes[^1] ^= 1;
        using var damaged = AssetBundle.LoadFromMemory(bytes, "old");
        Assert.Equal("hello", damaged.LoadAsset("a.txt")!.Text);
        Assert.Contains("'b.bin'", Assert.Throws<BundleException>(() => damaged.LoadAsset("b.bin")).Message);
    }

    [Fact]
    public void A_table_missing_a_large_objects_chunk_digests_is_refused()
    {
        var w = new BundleWriter();
        w.Add("x", BundleObjectKind.Data, new byte[(1 << 20) + 1]);
        var bytes = w.ToArray();
        // Claim a larger object (still inside the file) whose extra digest the table does not hold.
        var sizeAt = BundleFormatOffsets.Table + 1 + 2 + 1 + 8;
        BitConverter.GetBytes((long)(1 << 20) * 3).CopyTo(bytes, sizeAt);
        var padded = bytes.Concat(new byte[2 << 20]).ToArray();
        System.Security.Cryptography.SHA256.HashData(padded.AsSpan(BundleFormatOffsets.Table, BitConverter.ToInt32(padded, 12))).CopyTo(padded, 16);
        Assert.Contains("truncated", Assert.Throws<BundleException>(() => AssetBundle.LoadFromMemory(padded)).Message);
    }

    /// <summary>A version 1 file, laid out by hand: one SHA-256 of each whole object.</summary>
    private static byte[] VersionOne((string Name, byte[] Bytes)[] objects)
    {
        using var table = new MemoryStream();
        using (var t = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            long offset = 0;
            foreach (var (name, data) in objects)
            {
                var nameBytes = Encoding.UTF8.GetBytes(name);
                t.Write((byte)BundleObjectKind.Data);
                t.Write((ushort)nameBytes.Length);
                t.Write(nameBytes);
                t.Write(offset);
                t.Write((long)data.Length);
                t.Write(System.Security.Cryptography.SHA256.HashData(data));
                offset += data.Length;
            }
        }
        using var file = new MemoryStream();
        using (var f = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            f.Write("VNDB"u8);
            f.Write((ushort)1);
            f.Write((ushort)0);
            f.Write(objects.Length);
            f.Write((int)table.Length);
            f.Write(System.Security.Cryptography.SHA256.HashData(table.ToArray()));
            f.Write(table.ToArray());
            foreach (var o in objects) f.Write(o.Bytes);
        }
        return file.ToArray();
    }

    [Fact]
    public void Names_must_be_unique_within_a_bundle()
    {
        var w = new BundleWriter();
        w.Add("a", BundleObjectKind.Data, [1]);
        Assert.Throws<ArgumentException>(() => w.Add("a", BundleObjectKind.Data, [2]));
    }

    public void Dispose() => Directory.Delete(dir, true);

    private static class BundleFormatOffsets
    {
        public const int Table = 48;
    }
}
