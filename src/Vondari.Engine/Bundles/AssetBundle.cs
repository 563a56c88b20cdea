using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;

namespace Vondari.Engine.Bundles;

/// <summary>
/// An open bundle: its table is read at open, each object's bytes only when loaded, and each
/// object is checked against its digest. Closing keeps the objects already loaded.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>Above this many bytes of objects, loading them all checks their digests on several cores.</summary>
    private const long ParallelBytes = 4 << 20;

    private readonly BundleSource source;
    private readonly Dictionary<string, BundleEntry> byName;
    private readonly long dataStart;
    private bool closed;

    private AssetBundle(string name, BundleSource source)
    {
        Name = name;
        this.source = source;
        try
        {
            (Entries, byName, dataStart) = ReadTable(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public string Name { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public bool Contains(string objectName) => byName.ContainsKey(objectName);

    public static AssetBundle LoadFromFile(string path) => new(Path.GetFileName(path), BundleSource.OpenFile(path));

    public static AssetBundle LoadFromMemory(ReadOnlyMemory<byte> bytes, string name = "") => new(name, new MemoryBundleSource(bytes));

    /// <summary>Opens a bundle on a worker; a routine can wait on the request.</summary>
    public static BundleRequest<AssetBundle> LoadFromFileAsync(string path) => BundleRequest<AssetBundle>.Run(() => LoadFromFile(path));

    public static BundleRequest<AssetBundle> LoadFromMemoryAsync(ReadOnlyMemory<byte> bytes, string name = "") =>
        BundleRequest<AssetBundle>.Run(() => LoadFromMemory(bytes, name));

    /// <summary>Loads one object by name; null when the bundle has none by that name.</summary>
    public BundleObject? LoadAsset(string objectName) =>
        byName.TryGetValue(objectName, out var entry) ? Load(entry) : null;

    /// <summary>Every object in table order; a damaged one fails the call, the first in table order being reported.</summary>
    public IReadOnlyList<BundleObject> LoadAllAssets()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        var objects = new BundleObject[Entries.Count];
        if (Entries.Count < 2 || Entries.Sum(e => e.Size) < ParallelBytes)
        {
            for (var i = 0; i < objects.Length; i++) objects[i] = Load(Entries[i]);
            return objects;
        }
        // Hashing is most of the cost of a large bundle, and the objects are independent.
        var failures = new Exception?[objects.Length];
        Parallel.For(0, objects.Length, i =>
        {
            try
            {
                objects[i] = Load(Entries[i]);
            }
            catch (Exception e)
            {
                failures[i] = e;
            }
        });
        if (Array.Find(failures, f => f != null) is { } first) ExceptionDispatchInfo.Throw(first);
        return objects;
    }

    public BundleRequest<IReadOnlyList<BundleObject>> LoadAllAssetsAsync() => BundleRequest<IReadOnlyList<BundleObject>>.Run(LoadAllAssets);

    /// <summary>Closes the file; objects loaded so far stay usable.</summary>
    public void Unload() => Dispose();

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        source.Dispose();
    }

    private BundleObject Load(BundleEntry entry)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        // Every byte is overwritten by the read, which throws rather than return a short buffer.
        var bytes = entry.Size <= Array.MaxLength ? GC.AllocateUninitializedArray<byte>((int)entry.Size) : new byte[entry.Size];
        source.Read(dataStart + entry.Offset, bytes);
        if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(entry.Sha256))
            throw new BundleException($"object '{entry.Name}' of bundle {Name} does not match its digest");
        return new BundleObject(entry.Name, entry.Kind, bytes);
    }

    private static (IReadOnlyList<BundleEntry>, Dictionary<string, BundleEntry>, long) ReadTable(BundleSource source)
    {
        if (source.Length < BundleFormat.HeaderSize) throw new BundleException("too short to be a bundle");
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic)) throw new BundleException("not a bundle (bad magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version) throw new BundleException($"unsupported bundle version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (count is < 0 or > BundleFormat.MaxEntries) throw new BundleException($"bad object count {count}");
        if (tableLength < 0 || tableLength > BundleFormat.MaxTableBytes || BundleFormat.HeaderSize + (long)tableLength > source.Length)
            throw new BundleException("the object table runs past the end of the file");

        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderSize, table);
        if (!SHA256.HashData(table).AsSpan().SequenceEqual(header.Slice(16, BundleFormat.DigestSize)))
            throw new BundleException("the object table does not match its digest");

        var dataStart = BundleFormat.HeaderSize + (long)tableLength;
        var dataLength = source.Length - dataStart;
        var entries = new List<BundleEntry>(count);
        var byName = new Dictionary<string, BundleEntry>(count, StringComparer.Ordinal);
        var reader = new SpanReader(table);
        for (var i = 0; i < count; i++)
        {
            var kind = (BundleObjectKind)reader.Byte();
            if (!Enum.IsDefined(kind)) throw new BundleException($"object {i} has an unknown kind {(byte)kind}");
            var nameLength = reader.UInt16();
            if (nameLength is 0 or > BundleFormat.MaxNameBytes) throw new BundleException($"object {i} has a bad name length");
            var name = Encoding.UTF8.GetString(reader.Bytes(nameLength));
            var offset = reader.Int64();
            var size = reader.Int64();
            var digest = reader.Bytes(BundleFormat.DigestSize).ToArray();
            if (offset < 0 || size < 0 || size > BundleFormat.MaxObjectBytes || offset + size > dataLength)
                throw new BundleException($"object '{name}' lies outside the bundle");
            var entry = new BundleEntry(name, kind, offset, size, digest);
            if (!byName.TryAdd(name, entry)) throw new BundleException("two objects share a name");
            entries.Add(entry);
        }
        if (!reader.AtEnd) throw new BundleException("the object table has trailing bytes");
        return (entries, byName, dataStart);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private ReadOnlySpan<byte> rest = span;

        public readonly bool AtEnd => rest.IsEmpty;

        public byte Byte() => Bytes(1)[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > rest.Length) throw new BundleException("the object table is truncated");
            var taken = rest[..n];
            rest = rest[n..];
            return taken;
        }
    }
}
