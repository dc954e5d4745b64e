/*
 * Checks the binary framing of game messages against fixed bytes, then the stream decoder. A frame
 * is a 12-byte header of three little-endian 32-bit numbers (command, body size, message number)
 * followed by the body. The decoder holds incomplete bytes between calls to Feed and adds each
 * finished frame to the caller's list.
 */
using System.Text;
using Tabrin.LocalServer.Game;

namespace Tabrin.LocalServer.Tests.Framing;

public class GameFrameTests
{
    [Fact]
    public void Frames_have_the_client_golden_layout()
    {
        // The client's mail-list request as it leaves the client.
        var request = Convert.FromHexString("d08000010200000000000000" + "7b7d");
        var frames = new List<GameFrame>();
        new GameFrameDecoder().Feed(request, frames);
        var f = Assert.Single(frames);
        // The bytes d0 80 00 01 read as 0x10080D0; BaseCmd is the same number without the leading
        // 0x1000000.
        Assert.Equal((0x10080D0u, 0x80D0u, 0u, "{}"), (f.CmdId, f.BaseCmd, f.Msg, f.Text));

        // The body is 12 characters long, hence 0c in the size field.
        Assert.Equal(Convert.FromHexString("648000020c00000000000000") , GameFrame.Encode(0x2008064, "{\"cts\":1234}")[..12]);
        Assert.Equal(request, f.ToBytes());
        Assert.Equal(Convert.FromHexString("01000000ffffffff02000000"), GameFrame.EncodeHeader(1, uint.MaxValue, 2));
    }

    [Fact]
    public void Any_split_of_a_stream_gives_the_same_frames_in_order()
    {
        var sources = new[]
        {
            GameFrame.Encode(0x1008064, ""),
            GameFrame.Encode(0, "{}"),
            GameFrame.Encode(0x10080D0, "{\"a\":\"" + new string('x', 9000) + "\"}", 3),
            GameFrame.Encode(0x1010002, "{\"b\":1}"),
        };
        var stream = sources.SelectMany(s => s).ToArray();
        // One decoder serves all the cuts, so bytes left over from one round would spoil the next.
        var decoder = new GameFrameDecoder();
        // Both ends count: cut 0 feeds an empty first piece, and cut == Length an empty second
        // one.
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var frames = new List<GameFrame>();
            decoder.Feed(stream.AsSpan(0, cut), frames);
            decoder.Feed(stream.AsSpan(cut), frames);
            Assert.Equal(sources.Length, frames.Count);
            for (var i = 0; i < sources.Length; i++) Assert.Equal(sources[i], frames[i].ToBytes());
            Assert.Equal(0, decoder.Buffered);
        }
        // Byte by byte.
        var single = new List<GameFrame>();
        foreach (var b in stream) decoder.Feed([b], single);
        Assert.Equal(sources.Length, single.Count);
        // A frame without a body is complete at the last byte of its header.
        Assert.Empty(single[0].Body);
    }

    [Fact]
    public void A_header_announcing_more_than_the_limit_is_refused_and_resets_the_decoder()
    {
        var decoder = new GameFrameDecoder();
        var frames = new List<GameFrame>();
        var header = GameFrame.EncodeHeader(0x1008064, GameFrame.MaxBodySize + 1u);
        var e = Assert.Throws<InvalidDataException>(() => decoder.Feed(header, frames));
        Assert.Contains("0x1008064", e.Message);
        // Had the refused header stayed buffered, the next frame would be read as its body.
        Assert.Equal(0, decoder.Buffered);

        decoder.Feed(GameFrame.Encode(0x1008065, Encoding.UTF8.GetBytes("{}")), frames);
        Assert.Equal(0x1008065u, Assert.Single(frames).CmdId);
    }
}
