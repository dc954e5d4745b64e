/*
 * Declares P/Invoke entry points, constants and struct layouts for coding LZMA-alone data through
 * raw pointers. A caller zeroes an lzma_stream, sets it up with the encoder or decoder call,
 * repeats lzma_code while moving the buffer pointers, and finishes with lzma_end. Return codes are
 * plain ints that the caller must check, and Describe turns a failing one into text.
 */
using System.Runtime.InteropServices;

namespace Tabrin.Client;

/// <summary>The few liblzma calls the LZMA-alone files need. The structs mirror the C layout of liblzma 5.x
/// on 64-bit Linux (sizes checked by a test); fields we never touch stay as reserved padding.</summary>
internal static unsafe class LzmaNative
{
    private const string Lib = "liblzma.so.5";

    public const int LZMA_OK = 0;
    /// <summary>
    /// A success code, not a failure: the stream is complete and its last output has been written.
    /// </summary>
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_MEMLIMIT_ERROR = 6;
    public const int LZMA_FORMAT_ERROR = 7;
    public const int LZMA_OPTIONS_ERROR = 8;
    public const int LZMA_DATA_ERROR = 9;
    public const int LZMA_BUF_ERROR = 10;

    public const int LZMA_RUN = 0;
    /// <summary>
    /// Once passed, keep passing it with no new input until LZMA_STREAM_END.
    /// </summary>
    public const int LZMA_FINISH = 3;

    public const uint LZMA_PRESET_DEFAULT = 6;

    /// <summary>
    /// The named fields end at byte 64; the other 72 must exist and be zero because liblzma reads
    /// the whole struct.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 136)]
    public struct lzma_stream
    {
        [FieldOffset(0)] public byte* next_in;
        [FieldOffset(8)] public nuint avail_in;
        [FieldOffset(16)] public ulong total_in;
        [FieldOffset(24)] public byte* next_out;
        [FieldOffset(32)] public nuint avail_out;
        [FieldOffset(40)] public ulong total_out;
        [FieldOffset(48)] public IntPtr allocator;
        [FieldOffset(56)] public IntPtr @internal;
    }

    [StructLayout(LayoutKind.Explicit, Size = 112)]
    public struct lzma_options_lzma
    {
        [FieldOffset(0)] public uint dict_size;
        [FieldOffset(8)] public IntPtr preset_dict;
        /// <summary>
        /// Offset 4 is skipped because the pointer before this field needs 8-byte alignment.
        /// </summary>
        [FieldOffset(16)] public uint preset_dict_size;
        [FieldOffset(20)] public uint lc;
        [FieldOffset(24)] public uint lp;
        [FieldOffset(28)] public uint pb;
        [FieldOffset(32)] public int mode;
        [FieldOffset(36)] public uint nice_len;
        [FieldOffset(40)] public int mf;
        [FieldOffset(44)] public uint depth;
    }

    /// <summary>Fills <paramref name="options"/> for a preset level; returns non-zero (true) on an unknown preset.</summary>
    [DllImport(Lib)] public static extern byte lzma_lzma_preset(lzma_options_lzma* options, uint preset);

    [DllImport(Lib)] public static extern int lzma_alone_encoder(lzma_stream* strm, lzma_options_lzma* options);

    [DllImport(Lib)] public static extern int lzma_alone_decoder(lzma_stream* strm, ulong memlimit);

    /// <summary>
    /// Advances next_in and next_out and lowers both avail counts, so buffers must stay pinned
    /// across the call.
    /// </summary>
    [DllImport(Lib)] public static extern int lzma_code(lzma_stream* strm, int action);

    /// <summary>
    /// Frees what liblzma allocated behind the stream, so it is needed after failed coding too.
    /// </summary>
    [DllImport(Lib)] public static extern void lzma_end(lzma_stream* strm);

    /// <summary>
    /// Codes without a case fall through to the number, so 2 gives "liblzma error 2".
    /// </summary>
    public static string Describe(int ret) => ret switch
    {
        LZMA_MEMLIMIT_ERROR => "the stream needs more memory than the decoder may use",
        LZMA_FORMAT_ERROR => "not an LZMA-alone stream",
        LZMA_OPTIONS_ERROR => "unsupported LZMA settings",
        LZMA_DATA_ERROR => "the compressed data is damaged",
        LZMA_BUF_ERROR => "the compressed data ends too early",
        5 => "liblzma is out of memory",
        11 => "liblzma reported an internal error",
        _ => $"liblzma error {ret}",
    };
}
