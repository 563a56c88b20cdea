namespace Vondari.Shell.Update;

/// <summary>
/// Caps checked against a compressed file's header before anything is allocated, so that a
/// damaged or hostile header cannot make the decoder reserve memory it claims to need.
/// </summary>
public sealed record LzmaLimits(uint MaxDictionarySize, long MaxUncompressedSize)
{
    /// <summary>Manifests, lists and maps: 64 MiB dictionaries (the largest common setting), 256 MiB of output.</summary>
    public static LzmaLimits Default { get; } = new(64u << 20, 256L << 20);

    /// <summary>The decoder's memory limit: the dictionary plus room for its probability tables.</summary>
    public ulong MemoryLimit => MaxDictionarySize + (16UL << 20);
}
