using System.Buffers.Binary;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;
using static Tabrin.Client.LzmaNative;

namespace Tabrin.Client;

/// <summary>
/// One file to and from the LZMA-alone format (5 property bytes, the uncompressed size as int64
/// little-endian, the LZMA stream) through the system's liblzma. Decoding yields exactly the size the
/// header declares, or fails; a header whose size is all 0xFF (unknown, as other tools write it) is decoded
/// to its end marker. Targets are written under a temporary name and renamed when complete.
/// No script reaches it.
/// </summary>
[LuaHide]
public static class Zip7Mgr
{
    public const int HeaderSize = 13;

    /// <summary>Largest uncompressed size decoded: a tiny file can declare any size.</summary>
    public const long MaxDecodedSize = 2L << 30;

    /// <summary>Memory the decoder may use for its dictionary.</summary>
    public const ulong DecoderMemoryLimit = 256UL << 20;

    private const int BufferSize = 1 << 16;

    public static void CompressFile(string pathSrc, string pathDst)
    {
        Log.Info("CompressFile");
        Log.Info("pathSrc:" + pathSrc);
        Log.Info("pathDst:" + pathDst);
        CompressFileLZMA(pathSrc, pathDst);
    }

    public static void DecompressFile(string pathSrc, string pathDst) => DecompressFileLZMA(pathSrc, pathDst);

    public static unsafe void CompressFileLZMA(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        AtomicOutput.Write(outFile, output =>
        {
            lzma_options_lzma options;
            if (lzma_lzma_preset(&options, LZMA_PRESET_DEFAULT) != 0) throw new IOException("liblzma refused its default preset");
            lzma_stream strm = default;
            int ret = lzma_alone_encoder(&strm, &options);
            if (ret != LZMA_OK) throw new IOException("LZMA encoder not started: " + Describe(ret));
            try
            {
                Run(&strm, input, output, limit: long.MaxValue, encoding: true);
                // The encoder leaves the size unknown; the file carries the real length.
                Span<byte> size = stackalloc byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(size, strm.total_in);
                output.Position = 5;
                output.Write(size);
                output.Position = output.Length;
            }
            finally
            {
                lzma_end(&strm);
            }
        });
    }

    public static unsafe void DecompressFileLZMA(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        Span<byte> header = stackalloc byte[HeaderSize];
        if (input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
            throw new InvalidDataException($"{inFile} is shorter than an LZMA-alone header");
        var declared = BinaryPrimitives.ReadUInt64LittleEndian(header[5..]);
        bool known = declared != ulong.MaxValue;
        if (known && declared > MaxDecodedSize)
            throw new InvalidDataException($"{inFile} declares {declared} bytes, more than the {MaxDecodedSize} this client decodes");
        input.Position = 0;
        AtomicOutput.Write(outFile, output =>
        {
            lzma_stream strm = default;
            int ret = lzma_alone_decoder(&strm, DecoderMemoryLimit);
            if (ret != LZMA_OK) throw new IOException("LZMA decoder not started: " + Describe(ret));
            try
            {
                Run(&strm, input, output, known ? (long)declared : MaxDecodedSize, encoding: false);
                if (known && strm.total_out != declared)
                    throw new InvalidDataException($"{inFile} decoded to {strm.total_out} bytes, its header declares {declared}");
                // Bytes after the end of the stream mean the header's size does not describe this data.
                if (strm.avail_in != 0 || input.Position != input.Length)
                    throw new InvalidDataException($"{inFile} has data after the end of its LZMA stream");
            }
            finally
            {
                lzma_end(&strm);
            }
        });
    }

    // Feeds the whole input through the coder until it reports the end of the stream.
    private static unsafe void Run(lzma_stream* strm, Stream input, Stream output, long limit, bool encoding)
    {
        var inBuf = new byte[BufferSize];
        var outBuf = new byte[BufferSize];
        fixed (byte* pin = inBuf)
        fixed (byte* pout = outBuf)
        {
            int action = LZMA_RUN;
            strm->next_out = pout;
            strm->avail_out = (nuint)outBuf.Length;
            while (true)
            {
                if (strm->avail_in == 0 && action == LZMA_RUN)
                {
                    int n = input.Read(inBuf, 0, inBuf.Length);
                    strm->next_in = pin;
                    strm->avail_in = (nuint)n;
                    if (n == 0) action = LZMA_FINISH;
                }
                int ret = lzma_code(strm, action);
                if (strm->avail_out == 0 || ret == LZMA_STREAM_END)
                {
                    int produced = outBuf.Length - (int)strm->avail_out;
                    output.Write(outBuf, 0, produced);
                    strm->next_out = pout;
                    strm->avail_out = (nuint)outBuf.Length;
                    if (!encoding && (long)strm->total_out > limit)
                        throw new InvalidDataException($"the LZMA stream decodes to more than {limit} bytes");
                }
                if (ret == LZMA_STREAM_END) return;
                if (ret != LZMA_OK)
                {
                    var what = Describe(ret);
                    if (ret == LZMA_BUF_ERROR || (!encoding && ret == LZMA_DATA_ERROR)) throw new InvalidDataException(what);
                    throw new IOException(what);
                }
            }
        }
    }
}
