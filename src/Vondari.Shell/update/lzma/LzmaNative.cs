/*
 * Binds the liblzma functions and mirrors the C structs they share with managed code. A zeroed
 * lzma_stream goes first to lzma_raw_encoder or lzma_alone_decoder, then lzma_code runs repeatedly
 * on it until it returns LZMA_STREAM_END or an error, and lzma_end frees the native state. The
 * encoder's settings travel in an lzma_filter array that points at an lzma_options_lzma.
 */
using System.Runtime.InteropServices;

namespace Vondari.Shell.Update;

/// <summary>The C names of liblzma that the codec uses, with their x86-64 layouts.</summary>
internal static unsafe partial class LzmaNative
{
    private const string Library = "liblzma.so.5";

    public const ulong LZMA_FILTER_LZMA1EXT = 0x4000000000000002;
    /// <summary>
    /// As a filter id this ends an lzma_filter array; lzma_raw_encoder takes no count and reads
    /// until it meets it.
    /// </summary>
    public const ulong LZMA_VLI_UNKNOWN = ulong.MaxValue;
    public const uint LZMA_PRESET_DEFAULT = 6;

    public enum lzma_ret
    {
        LZMA_OK = 0,
        LZMA_STREAM_END = 1,
        LZMA_NO_CHECK = 2,
        LZMA_UNSUPPORTED_CHECK = 3,
        LZMA_GET_CHECK = 4,
        LZMA_MEM_ERROR = 5,
        LZMA_MEMLIMIT_ERROR = 6,
        LZMA_FORMAT_ERROR = 7,
        LZMA_OPTIONS_ERROR = 8,
        LZMA_DATA_ERROR = 9,
        /// <summary>
        /// Returned when two lzma_code calls in a row make no progress; the first still gives
        /// LZMA_OK, so looping on truncated input ends.
        /// </summary>
        LZMA_BUF_ERROR = 10,
        LZMA_PROG_ERROR = 11,
    }

    public enum lzma_action
    {
        LZMA_RUN = 0,
        LZMA_FINISH = 3,
    }

    /// <summary>
    /// Field order and widths must match the C struct, reserved fields included, because liblzma
    /// reads and writes it in place: 136 bytes on x86-64.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_stream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public nint allocator;
        public nint @internal;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
        public nint reserved_ptr3;
        public nint reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_options_lzma
    {
        public uint dict_size;
        public byte* preset_dict;
        public uint preset_dict_size;
        public uint lc;
        public uint lp;
        public uint pb;
        public int mode;
        public uint nice_len;
        public int mf;
        public uint depth;
        public uint ext_flags;
        /// <summary>
        /// Low half of the 64-bit uncompressed size used by LZMA1EXT; 5 GiB splits into low
        /// 0x40000000 and high 1.
        /// </summary>
        public uint ext_size_low;
        public uint ext_size_high;
        public uint reserved_int4;
        public uint reserved_int5;
        public uint reserved_int6;
        public uint reserved_int7;
        public uint reserved_int8;
        public int reserved_enum1;
        public int reserved_enum2;
        public int reserved_enum3;
        public int reserved_enum4;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_filter
    {
        public ulong id;
        public void* options;
    }

    [LibraryImport(Library)]
    public static partial lzma_ret lzma_code(lzma_stream* strm, lzma_action action);

    /// <summary>
    /// Frees only liblzma's internal state, not the struct or the caller's buffers.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void lzma_end(lzma_stream* strm);

    [LibraryImport(Library)]
    public static partial lzma_ret lzma_raw_encoder(lzma_stream* strm, lzma_filter* filters);

    [LibraryImport(Library)]
    public static partial lzma_ret lzma_alone_decoder(lzma_stream* strm, ulong memlimit);

    /// <summary>Fills the options for a preset; returns non-zero on failure.</summary>
    [LibraryImport(Library)]
    public static partial byte lzma_lzma_preset(lzma_options_lzma* options, uint preset);
}
