/*
 * Checks FrameCodec, which puts a four-byte little-endian length before each payload and cuts a
 * received byte stream back into payloads. Most tests build a stream with Framed, feed it in
 * chosen chunks and compare what the callback collected in _payloads. The codec keeps unfinished
 * data between calls to Feed, and the manual clock decides when that data is too old to be
 * continued. Length errors are read from the in-memory log.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using static MeritPk.Game.Tests.Net.WireBytes;

namespace MeritPk.Game.Tests.Net;

public class FrameCodecTests
{
    private readonly ManualClock _clock = new();
    private readonly MemoryDiagnosticLog _log = new();
    private readonly List<byte[]> _payloads = [];
    private readonly FrameCodec _codec;

    /// <summary>
    /// The callback is handed a span, which cannot be stored in a list, so each payload is copied
    /// into an array.
    /// </summary>
    public FrameCodecTests() => _codec = new FrameCodec(p => _payloads.Add(p.ToArray()), _log, _clock);

    /// <summary>
    /// Counts up from the seed and wraps after 255, so payloads with different seeds can be told
    /// apart and a shifted or lost byte shows.
    /// </summary>
    private static byte[] Bytes(int length, int seed) => Enumerable.Range(seed, length).Select(i => (byte)i).ToArray();

    private static readonly byte[][] Stream3 = [Bytes(19, 1), Bytes(33, 50), Bytes(7, 100)];

    private static byte[] Framed(params byte[][] payloads) => Join(payloads.Select(p => FrameCodec.Frame(p)).ToArray());

    private void Feed(params byte[][] chunks)
    {
        foreach (byte[] chunk in chunks) _codec.Feed(chunk);
    }

    [Fact]
    public void Frame_puts_the_little_endian_length_before_the_payload()
    {
        Assert.Equal([0x13, 0, 0, 0, .. Stream3[0]], FrameCodec.Frame(Stream3[0]));
        Assert.Equal([0x21, 0, 0, 0, .. Stream3[1]], FrameCodec.Frame(Stream3[1]));
        Assert.Equal(Hex("00000000"), FrameCodec.Frame([]));
    }

    [Fact]
    public void Frame_takes_the_limit_and_refuses_one_byte_more()
    {
        // The limit applies to the payload alone; the four header bytes come on top of it.
        Assert.Equal(FrameCodec.MaxFramePayload + 4, FrameCodec.Frame(new byte[FrameCodec.MaxFramePayload]).Length);

        var failure = Assert.Throws<ArgumentException>(() => FrameCodec.Frame(new byte[FrameCodec.MaxFramePayload + 1]));
        Assert.Equal("发送数据大于设定值，相同解析器可能无法收到有效数据，已终止发送", failure.Message);
    }

    [Fact]
    public void Two_frames_and_part_of_a_header_deliver_two_then_the_third_completes()
    {
        byte[] stream = Framed(Stream3);
        // Two whole frames of 23 and 37 bytes plus two of the four bytes of the third header, 62
        // bytes in all.
        int cut = 4 + 19 + 4 + 33 + 2;

        Feed(stream[..cut]);
        Assert.Equal(Stream3[..2], _payloads);

        Feed(stream[cut..]);
        Assert.Equal(Stream3, _payloads);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_header_split_across_chunks_is_joined(int headBytes)
    {
        byte[] stream = Framed(Stream3);
        // The cut falls inside the second header, or with 4 just behind it, where the length is
        // known but no byte of the body has arrived.
        int cut = 4 + 19 + headBytes;

        Feed(stream[..cut]);
        Assert.Single(_payloads);

        Feed(stream[cut..]);
        Assert.Equal(Stream3, _payloads);
    }

    [Fact]
    public void Header_bytes_arriving_one_at_a_time_are_held_until_a_byte_follows()
    {
        byte[] stream = Framed(Stream3[0]);

        // Four header bytes and the first of 19 payload bytes: the length is complete but the
        // frame is not, so nothing may be delivered yet.
        foreach (byte b in stream[..5]) Feed([b]);
        Assert.Empty(_payloads);

        Feed(stream[5..]);
        Assert.Equal([Stream3[0]], _payloads);
    }

    [Fact]
    public void Every_split_and_byte_by_byte_feeding_deliver_the_same_payloads()
    {
        byte[][] payloads = [Bytes(19, 1), [], Bytes(300, 7), [], Bytes(1, 9)];
        byte[] stream = Framed(payloads);

        // Both ends are included, so the first or the second chunk is empty once each. The codec
        // is new for each cut, so nothing held from one round can reach the next.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var codec = new FrameCodec(p => _payloads.Add(p.ToArray()), _log, _clock);
            _payloads.Clear();
            codec.Feed(stream[..cut]);
            codec.Feed(stream[cut..]);
            // The last empty frame waits for a following byte; feed one more frame to flush it.
            codec.Feed(Framed(Bytes(2, 0)));
            Assert.Equal([.. payloads, Bytes(2, 0)], _payloads);
        }

        _payloads.Clear();
        // One byte at a time, an empty frame is released by the first header byte of the frame
        // after it. The stream ends with a one-byte payload, so no extra frame is needed to flush
        // it.
        foreach (byte b in stream) Feed([b]);
        Assert.Equal(payloads, _payloads);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_empty_frame_inside_a_chunk_delivers_an_empty_payload()
    {
        Feed(Framed([], Stream3[0]));

        Assert.Equal([[], Stream3[0]], _payloads);
    }

    [Fact]
    public void An_empty_frame_that_ends_a_chunk_is_delivered_before_the_next_chunks_frames()
    {
        Feed(Framed(Stream3[0], []));
        Assert.Equal([Stream3[0]], _payloads);

        // Half a second is within the one-second limit, so the held empty frame is still
        // delivered, and before the new one.
        _clock.Advance(0.5);
        Feed(Framed(Stream3[1]));
        Assert.Equal([Stream3[0], [], Stream3[1]], _payloads);
    }

    [Fact]
    public void An_empty_frame_held_more_than_a_second_is_dropped_and_the_next_chunk_starts_afresh()
    {
        Feed(Framed([]));

        // Just over the limit: the held header is forgotten, and the new chunk must be read from
        // its own first byte. Unlike a bad length, this leaves no log entry.
        _clock.Advance(1.01);
        Feed(Framed(Stream3[1]));

        Assert.Equal([Stream3[1]], _payloads);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Gaps of 0.9 s add up to 2.7 s and still deliver, so each gap is measured alone and not the
    /// total. Exactly 1.0 s is still in time, while 1.05 s is not.
    /// </summary>
    public static TheoryData<double[], bool> BodyGaps() => new()
    {
        { [0.9, 0.9, 0.9], true },
        { [1.0, 1.0], true },
        { [0.2, 1.05], false },
    };

    [Theory]
    [MemberData(nameof(BodyGaps))]
    public void A_partial_body_expires_only_when_one_gap_exceeds_a_second(double[] gaps, bool delivered)
    {
        byte[] stream = Framed(Bytes(100, 3));
        // Positions in the 104-byte stream where a pause may fall. With two gaps the chunks are 0
        // to 10, 10 to 40 and 40 to the end, as the last chunk takes all that is left.
        int[] cuts = [10, 40, 70, 100];

        Feed(stream[..cuts[0]]);
        for (int i = 0; i < gaps.Length; i++)
        {
            _clock.Advance(gaps[i]);
            Feed(stream[cuts[i]..(i == gaps.Length - 1 ? stream.Length : cuts[i + 1])]);
        }

        Assert.Equal(delivered ? [Bytes(100, 3)] : [], _payloads);
    }

    [Fact]
    public void The_bytes_after_an_expired_frame_are_read_as_a_new_header()
    {
        byte[] stream = Framed(Bytes(100, 3), Stream3[0]);
        // The header and 46 of the 100 payload bytes; the other 54 arrive too late to join them.
        Feed(stream[..50]);

        _clock.Advance(2);
        Feed(stream[50..]);

        Assert.Empty(_payloads);
        // The late chunk starts in the middle of the payload with the bytes 49, 50, 51 and 52,
        // which read as a length of 875,770,417. That is refused with one log entry, and the good
        // frame later in the chunk is lost with it.
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void A_frame_longer_than_a_read_is_assembled_from_its_chunks()
    {
        byte[] payload = Bytes(50_000, 11);
        byte[] stream = Framed(payload, Stream3[2]);

        // The 50,015 bytes make five chunks, and the last holds both the end of the long payload
        // and the whole second frame.
        foreach (byte[] chunk in stream.Chunk(10_240)) Feed(chunk);

        Assert.Equal([payload, Stream3[2]], _payloads);
    }

    [Fact]
    public void A_frame_of_the_limit_is_accepted()
    {
        byte[] stream = Framed(new byte[FrameCodec.MaxFramePayload], Stream3[0]);

        // The longest payload Frame will send must also be accepted on receipt, and the frame
        // after it must still be found.
        foreach (byte[] chunk in stream.Chunk(10_240)) Feed(chunk);

        Assert.Equal(FrameCodec.MaxFramePayload, _payloads[0].Length);
        Assert.Equal(Stream3[0], _payloads[1]);
    }

    /// <summary>
    /// Lengths the codec must refuse, each with its log text: one for a length above the limit,
    /// another for a negative one.
    /// </summary>
    public static TheoryData<int, string> BadLengths() => new()
    {
        { FrameCodec.MaxFramePayload + 1, "接收数据长度大于设定值，已放弃接收" },
        { -1, "接收数据长度错误，已放弃接收" },
        { int.MinValue, "接收数据长度错误，已放弃接收" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_bad_length_logs_drops_the_rest_of_its_chunk_and_the_next_chunk_starts_afresh(int length, string text)
    {
        // The bad length stands between two good frames of one chunk. The frame before it is
        // delivered; the one after it is lost, since without a usable length the codec cannot tell
        // where the next header begins.
        Feed([.. Framed(Stream3[0]), .. Le32(length), .. Framed(Stream3[1])]);

        Assert.Equal([Stream3[0]], _payloads);
        Assert.Equal([text], _log.Entries.Select(e => e.Text));

        Feed(Framed(Stream3[2]));
        Assert.Equal([Stream3[0], Stream3[2]], _payloads);
    }

    [Fact]
    public void A_bad_length_completed_from_a_held_header_is_caught_too()
    {
        byte[] bad = Le32(-1);
        // Half of the bad header ends this chunk and the other half opens the next, so the length
        // can be judged only after the two are joined. The rest of the second chunk is then
        // dropped as well.
        Feed([.. Framed(Stream3[0]), bad[0], bad[1]]);

        Feed([bad[2], bad[3], .. Framed(Stream3[1])]);
        Feed(Framed(Stream3[2]));

        Assert.Equal([Stream3[0], Stream3[2]], _payloads);
        Assert.Equal(["接收数据长度错误，已放弃接收"], _log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Reset_drops_a_partial_frame()
    {
        byte[] stream = Framed(Stream3[1]);
        Feed(stream[..10]);

        // Ten bytes are held here, the header and 6 of 33 payload bytes. Without the reset, the
        // next frame's bytes would be taken as the rest of that payload.
        _codec.Reset();
        Feed(Framed(Stream3[0]));

        Assert.Equal([Stream3[0]], _payloads);
    }
}
