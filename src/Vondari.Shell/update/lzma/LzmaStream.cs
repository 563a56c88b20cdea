using System.Runtime.InteropServices;
using static Vondari.Shell.Update.LzmaNative;

namespace Vondari.Shell.Update;

/// <summary>
/// One liblzma coder. The native stream lives in unmanaged memory, so it never moves while the
/// library holds on to it; buffers are pinned only for the duration of one <see cref="Code"/>.
/// </summary>
internal sealed unsafe class LzmaStream : IDisposable
{
    private lzma_stream* stream;

    private LzmaStream()
    {
        stream = (lzma_stream*)NativeMemory.AllocZeroed((nuint)sizeof(lzma_stream));
    }

    public ulong TotalIn => Native->total_in;

    public ulong TotalOut => Native->total_out;

    private lzma_stream* Native => stream != null ? stream : throw new ObjectDisposedException(nameof(LzmaStream));

    /// <summary>A raw LZMA1 encoder that writes no end marker: the header carries the true size.</summary>
    public static LzmaStream CreateRawEncoder(uint dictionarySize, uint lc, uint lp, uint pb, ulong uncompressedSize)
    {
        lzma_options_lzma options;
        if (lzma_lzma_preset(&options, LZMA_PRESET_DEFAULT) != 0)
            throw new InvalidOperationException("liblzma refused its default preset");
        options.dict_size = dictionarySize;
        options.lc = lc;
        options.lp = lp;
        options.pb = pb;
        options.ext_flags = 0;
        options.ext_size_low = (uint)uncompressedSize;
        options.ext_size_high = (uint)(uncompressedSize >> 32);

        var filters = stackalloc lzma_filter[2];
        filters[0] = new lzma_filter { id = LZMA_FILTER_LZMA1EXT, options = &options };
        filters[1] = new lzma_filter { id = LZMA_VLI_UNKNOWN, options = null };

        var coder = new LzmaStream();
        var ret = lzma_raw_encoder(coder.stream, filters);
        if (ret != lzma_ret.LZMA_OK)
        {
            coder.Dispose();
            throw new InvalidOperationException("liblzma could not start the encoder: " + ret);
        }
        return coder;
    }

    /// <summary>A decoder of the 13-byte-header layout that refuses to use more than <paramref name="memoryLimit"/>.</summary>
    public static LzmaStream CreateAloneDecoder(ulong memoryLimit)
    {
        var coder = new LzmaStream();
        var ret = lzma_alone_decoder(coder.stream, memoryLimit);
        if (ret != lzma_ret.LZMA_OK)
        {
            coder.Dispose();
            throw new InvalidOperationException("liblzma could not start the decoder: " + ret);
        }
        return coder;
    }

    /// <summary>Runs the coder once over the given buffers and says how much of each it used.</summary>
    public lzma_ret Code(ReadOnlySpan<byte> input, Span<byte> output, bool finish, out int consumed, out int produced)
    {
        var s = Native;
        fixed (byte* inPtr = input)
        fixed (byte* outPtr = output)
        {
            s->next_in = inPtr;
            s->avail_in = (nuint)input.Length;
            s->next_out = outPtr;
            s->avail_out = (nuint)output.Length;
            var ret = lzma_code(s, finish ? lzma_action.LZMA_FINISH : lzma_action.LZMA_RUN);
            consumed = input.Length - (int)s->avail_in;
            produced = output.Length - (int)s->avail_out;
            s->next_in = null;
            s->next_out = null;
            s->avail_in = 0;
            s->avail_out = 0;
            return ret;
        }
    }

    public void Dispose()
    {
        if (stream == null)
            return;
        lzma_end(stream);
        NativeMemory.Free(stream);
        stream = null;
    }
}
