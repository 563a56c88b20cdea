using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Vondari.Engine.Bundles;

/// <summary>
/// An open bundle: its table is read at open, each object's bytes only when loaded, and each
/// object's chunks are checked against their digests. Closing keeps the objects already loaded.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>Above this many bytes, a load reads and checks its chunks on several cores.</summary>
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
        byName.TryGetValue(objectName, out var entry) ? Load([entry])[0] : null;

    /// <summary>Every object in table order; a damaged one fails the call, the first in table order being reported.</summary>
    public IReadOnlyList<BundleObject> LoadAllAssets() => Load(Entries);

    public BundleRequest<IReadOnlyList<BundleObject>> LoadAllAssetsAsync() => BundleRequest<IReadOnlyList<BundleObject>>.Run(LoadAllAssets);

    /// <summary>Closes the file; objects loaded so far stay usable.</summary>
    public void Unload() => Dispose();

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        source.Dispose();
    }

    private BundleObject[] Load(IReadOnlyList<BundleEntry> entries)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        var buffers = new byte[entries.Count][];
        long total = 0;
        for (var i = 0; i < buffers.Length; i++)
        {
            // Every byte is overwritten by the reads, which throw rather than leave a gap.
            var size = entries[i].Size;
            buffers[i] = size <= Array.MaxLength ? GC.AllocateUninitializedArray<byte>((int)size) : new byte[size];
            total += size;
        }
        if (total < ParallelBytes)
        {
            for (var i = 0; i < buffers.Length; i++)
                for (var c = 0; c < entries[i].ChunkCount; c++) ReadChunk(entries[i], buffers[i], c);
        }
        else
        {
            ReadChunksInParallel(entries, buffers);
        }
        var objects = new BundleObject[buffers.Length];
        for (var i = 0; i < objects.Length; i++) objects[i] = new BundleObject(entries[i].Name, entries[i].Kind, buffers[i]);
        return objects;
    }

    /// <summary>
    /// Reading and hashing are most of the cost of a large bundle, and every chunk is independent,
    /// so the chunks of all objects (a large object's too) are read and checked across cores.
    /// </summary>
    private void ReadChunksInParallel(IReadOnlyList<BundleEntry> entries, byte[][] buffers)
    {
        var work = new List<(int Entry, int Chunk)>();
        for (var i = 0; i < entries.Count; i++)
            for (var c = 0; c < entries[i].ChunkCount; c++) work.Add((i, c));
        var failures = new Exception?[entries.Count];
        Parallel.For(0, work.Count, w =>
        {
            var (i, c) = work[w];
            if (Volatile.Read(ref failures[i]) != null) return;
            try
            {
                ReadChunk(entries[i], buffers[i], c);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failures[i], e, null);
            }
        });
        if (Array.Find(failures, f => f != null) is { } first) ExceptionDispatchInfo.Throw(first);
    }

    private void ReadChunk(BundleEntry entry, byte[] bytes, int chunk)
    {
        var (start, length) = entry.Chunk(chunk);
        var span = bytes.AsSpan(start, length);
        source.Read(dataStart + entry.Offset + start, span);
        if (!entry.DigestKind.Matches(span, entry.Digest(chunk)))
            throw new BundleException($"object '{entry.Name}' of bundle {Name} does not match its digest");
    }

    private static (IReadOnlyList<BundleEntry>, Dictionary<string, BundleEntry>, long) ReadTable(BundleSource source)
    {
        if (source.Length < BundleFormat.FixedHeaderSize) throw new BundleException("too short to be a bundle");
        Span<byte> header = stackalloc byte[BundleFormat.MaxHeaderSize];
        header = header[..(int)Math.Min(source.Length, BundleFormat.MaxHeaderSize)];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic)) throw new BundleException("not a bundle (bad magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (!BundleFormat.IsKnown(version)) throw new BundleException($"unsupported bundle version {version}");
        var headerSize = BundleFormat.HeaderSize(version);
        if (header.Length < headerSize) throw new BundleException("too short to be a bundle");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (count is < 0 or > BundleFormat.MaxEntries) throw new BundleException($"bad object count {count}");
        if (tableLength < 0 || tableLength > BundleFormat.MaxTableBytes || headerSize + (long)tableLength > source.Length)
            throw new BundleException("the object table runs past the end of the file");

        var digestKind = BundleFormat.DigestOf(version);
        var table = new byte[tableLength];
        source.Read(headerSize, table);
        if (!digestKind.Matches(table, header.Slice(BundleFormat.FixedHeaderSize, digestKind.Size())))
            throw new BundleException("the object table does not match its digest");

        var dataStart = headerSize + (long)tableLength;
        var dataLength = source.Length - dataStart;
        // A damaged count must not size the lists beyond what the table can hold.
        var capacity = Math.Min(count, tableLength / (1 + 2 + 1 + 8 + 8 + digestKind.Size()));
        var entries = new List<BundleEntry>(capacity);
        var byName = new Dictionary<string, BundleEntry>(capacity, StringComparer.Ordinal);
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
            if (offset < 0 || size < 0 || size > BundleFormat.MaxObjectBytes || offset + size > dataLength)
                throw new BundleException($"object '{name}' lies outside the bundle");
            // The size is bounded above, so the digest count is too; the reader checks the table holds them.
            var wholeObject = version == BundleFormat.WholeObjectVersion;
            var chunks = wholeObject ? 1 : BundleFormat.ChunkCount(size);
            var digestBytes = chunks * digestKind.Size();
            var digestsAt = reader.Position;
            reader.Bytes(digestBytes);
            var entry = new BundleEntry(name, kind, offset, size)
            {
                ChunkBytes = wholeObject ? Math.Max(size, 1) : BundleFormat.ChunkBytes,
                DigestKind = digestKind,
                Digests = table.AsMemory(digestsAt, digestBytes),
            };
            if (!byName.TryAdd(name, entry)) throw new BundleException("two objects share a name");
            entries.Add(entry);
        }
        if (!reader.AtEnd) throw new BundleException("the object table has trailing bytes");
        return (entries, byName, dataStart);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly int length = span.Length;
        private ReadOnlySpan<byte> rest = span;

        public readonly bool AtEnd => rest.IsEmpty;

        public readonly int Position => length - rest.Length;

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
