namespace Vondari.Engine.Bundles;

/// <summary>One named object in a bundle's table: where its bytes are.</summary>
public sealed record BundleEntry(string Name, BundleObjectKind Kind, long Offset, long Size)
{
    /// <summary>Bytes covered by each digest: the whole object in a version 1 file, fixed chunks after.</summary>
    internal long ChunkBytes { get; init; } = BundleFormat.ChunkBytes;

    internal BundleDigest DigestKind { get; init; } = BundleDigest.Xxh3;

    /// <summary>The digest of each chunk in order, back to back (a slice of the table).</summary>
    internal ReadOnlyMemory<byte> Digests { get; init; }

    internal int ChunkCount => Digests.Length / DigestKind.Size();

    internal ReadOnlySpan<byte> Digest(int chunk) => Digests.Span.Slice(chunk * DigestKind.Size(), DigestKind.Size());

    /// <summary>Start and length of a chunk within the object's bytes.</summary>
    internal (int Start, int Length) Chunk(int chunk)
    {
        var start = chunk * ChunkBytes;
        return ((int)start, (int)Math.Min(ChunkBytes, Size - start));
    }
}
