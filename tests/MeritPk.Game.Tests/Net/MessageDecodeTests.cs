/*
 * Feeds hand-built payloads to the decoder and pins down what it tolerates and what it refuses.
 * The WireBytes helpers build members, values and false lengths, and the tests check either the
 * decoded object or the MessageCodecException. Unknown, missing, reordered and repeated members
 * are accepted, as are surplus bytes in a number or list or after the message. Lengths that are
 * negative or run past what encloses them fail, and so do numbers that are too short.
 */
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using static MeritPk.Game.Tests.Net.WireBytes;

namespace MeritPk.Game.Tests.Net;

public class MessageDecodeTests
{
    private static byte[] RankRow(int rank, string role, long merit) =>
        Record(Member("Rank", I32(rank)), Member("Role", Text(role)), Member("Merit", I64(merit)));

    [Fact]
    public void Members_in_any_order_decode_to_the_same_object()
    {
        // MsgID comes first here although the encoder writes it last: members are found by name,
        // not by place.
        byte[] payload = Payload(
            MsgId(ProtoMSG.WorldEnd), Member("WinTeam", I32(2)), Member("Team2Merit", I64(9)), Member("Team1Merit", I64(-4)));

        WorldEndProto end = MessageCodec.Decode<WorldEndProto>(payload);

        Assert.Equal((-4L, 9L, 2, ProtoMSG.WorldEnd), (end.Team1Merit, end.Team2Merit, end.WinTeam, end.MsgID));
    }

    [Fact]
    public void Members_left_out_keep_their_creation_values()
    {
        // A new AddTeamProto has TeamID 1, so a decoder that reset missing members to 0 would fail
        // here.
        Assert.Equal(1, MessageCodec.Decode<AddTeamProto>(Payload(MsgId(ProtoMSG.AddTeam))).TeamID);
        Assert.Empty(MessageCodec.Decode<SelfStateProto>(Payload(Member("AdCount", I32(3)))).Builders);

        // The rule also holds inside a list element: Team and Title are missing from the record
        // and keep their 0.
        WorldOrderProto order = MessageCodec.Decode<WorldOrderProto>(Payload(
            Member("PkTeams", List(Record(Member("Id", I32(5)), Member("Role", Text("x"))))), MsgId(ProtoMSG.WorldOrder)));
        Assert.Equal((5, "x", 0, 0), (order.PkTeams[0].Id, order.PkTeams[0].Role, order.PkTeams[0].Team, order.PkTeams[0].Title));
        Assert.Empty(order.Builders);
        Assert.Empty(order.PropDatas);
        Assert.Empty(order.Shoutings);

        Rank_SProto rank = MessageCodec.Decode<Rank_SProto>(Payload(Member("LastRank", I32(4))));
        Assert.Equal((0, "", 0L), (rank.Me.Rank, rank.Me.Role, rank.Me.Merit));
    }

    /// <summary>
    /// BaseProto has no Chat member, so the decoder skips it and MsgID keeps the value it had at
    /// creation.
    /// </summary>
    [Fact]
    public void A_payload_without_MsgID_reads_as_the_heartbeat_identifier() =>
        Assert.Equal(BaseProto.HeartbeatMsgId, MessageCodec.Decode<BaseProto>(Payload(Member("Chat", Text("hi")))).MsgID);

    [Fact]
    public void Unknown_names_are_skipped_by_their_length_whatever_they_hold()
    {
        // Read as a nested length, the first four bytes of the first value would give -1, so only
        // the outer length 6 may count. "chat" and the empty name are unknown as well, because
        // names must match exactly, case included.
        byte[] payload = Payload(
            Member("Unknown", Lying(6, 0xFF, 0xFF, 0xFF, 0xFF, 0x05, 0x00)),
            Member("chat", Text("case matters")),
            Member("", Absent),
            Member("Chat", Text("kept")),
            MsgId(ProtoMSG.Shouting));

        Assert.Equal("kept", MessageCodec.Decode<ShoutingProto>(payload).Chat);
    }

    [Fact]
    public void A_repeated_member_takes_the_later_value_absent_included()
    {
        Assert.Equal("second", MessageCodec.Decode<ShoutingProto>(
            Payload(Member("Chat", Text("first")), Member("Chat", Text("second")))).Chat);
        // An absent value differs from a missing member: it overwrites the 2 with 0 and does not
        // bring back the creation value 1.
        Assert.Equal(0, MessageCodec.Decode<AddTeamProto>(
            Payload(Member("TeamID", I32(2)), Member("TeamID", Absent))).TeamID);
        // The second list replaces the first, so the rows are [3] and not [1, 2, 3].
        List<RankInfo> rows = MessageCodec.Decode<WorldStateProto>(Payload(
            Member("Team1Rank", List(RankRow(1, "a", 1), RankRow(2, "b", 2))), Member("Team1Rank", List(RankRow(3, "c", 3))))).Team1Rank;
        Assert.Equal([3], rows.Select(r => r.Rank));
    }

    /// <summary>
    /// In the last case the count decides: nothing is read from the three bytes behind it.
    /// </summary>
    public static TheoryData<string, byte[]> EmptyLists() => new()
    {
        { "count 0", Value(Le32(0)) },
        { "absent", Absent },
        { "count 0, bytes after", Value(Le32(0), [9, 9, 9]) },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void Empty_and_absent_lists_both_decode_as_an_empty_list(string name, byte[] list)
    {
        WorldStateProto state = MessageCodec.Decode<WorldStateProto>(Payload(Member("Team1Rank", list)));

        Assert.True(state.Team1Rank.Count == 0, name);
    }

    [Fact]
    public void Absent_list_elements_are_left_out_and_short_ones_are_fresh_records()
    {
        // Four elements are counted. The absent one is dropped, the full row is read, and the
        // values of 1 and 3 bytes become fresh records, so 3 rows remain.
        byte[] list = Value(Le32(4), Absent, RankRow(1, "A", 500), Value([7]), Value([7, 7, 7]));

        List<RankInfo> rows = MessageCodec.Decode<Rank_SProto>(Payload(Member("RankList", list))).RankList;

        Assert.Equal(3, rows.Count);
        Assert.Equal((1, "A", 500L), (rows[0].Rank, rows[0].Role, rows[0].Merit));
        Assert.All(rows.Skip(1), r => Assert.Equal((0, "", 0L), (r.Rank, r.Role, r.Merit)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_record_value_under_4_bytes_is_one_with_creation_values(int length)
    {
        // Taken as a name length, 0xFF would ask for 255 bytes and fail, so a successful decode
        // shows that the content is not parsed. Length 0 also gives a record here, whereas an
        // absent list element is left out.
        byte[] me = Value(Enumerable.Repeat((byte)0xFF, length).ToArray());

        RankInfo decoded = MessageCodec.Decode<Rank_SProto>(Payload(Member("Me", me), Member("LastRank", I32(3)))).Me;

        Assert.Equal((0, "", 0L), (decoded.Rank, decoded.Role, decoded.Merit));
    }

    [Fact]
    public void Longer_numbers_take_their_first_bytes()
    {
        // The value has 8 bytes and TeamID takes the first 4. The next member must be found from
        // the declared length, not from the size of an int, or the surplus would be read as a
        // name.
        byte[] payload = Payload(Member("TeamID", Value(Le32(2), [0xAA, 0xBB, 0xCC, 0xDD])), MsgId(ProtoMSG.AddTeam));
        Assert.Equal(2, MessageCodec.Decode<AddTeamProto>(payload).TeamID);

        byte[] state = Payload(Member("Merit", Value(Le64(-3), [1])));
        Assert.Equal(-3, MessageCodec.Decode<SelfStateProto>(state).Merit);
    }

    /// <summary>
    /// The content length ends the message, so the 0xFF bytes behind it are not taken for another
    /// member.
    /// </summary>
    [Fact]
    public void Bytes_after_the_message_are_ignored() =>
        Assert.Equal(2, MessageCodec.Decode<AddTeamProto>([.. Payload(Member("TeamID", I32(2))), 0xFF, 0xFF, 0xFF]).TeamID);

    [Fact]
    public void Decoding_reads_nothing_outside_the_payload_it_is_given()
    {
        byte[] whole = Payload(Member("Chat", Text("abc")), MsgId(ProtoMSG.Shouting));

        // The span leaves out the last byte, but the array behind it still holds it, so a decoder
        // that read past the span would succeed. The marker is intact, hence the failure must not
        // be the stream error.
        var failure = Assert.Throws<MessageCodecException>(() => MessageCodec.Decode<ShoutingProto>(whole.AsSpan(0, whole.Length - 1)));
        Assert.NotEqual(MessageCodecException.StreamError, failure.Message);
    }

    /// <summary>
    /// The faults sit at different levels: message, name, number, list, element and nested record.
    /// In the element and nested-record rows more bytes follow, so the false length still fits into
    /// the payload. They fail only if the length is checked against the enclosing list or record. A
    /// message of length 0 fails too, although a record value of length 0 decodes.
    /// </summary>
    public static TheoryData<string, Type, byte[]> Malformed() => new()
    {
        { "message of length 0", typeof(BaseProto), [0x01, .. Absent] },
        { "message length field cut", typeof(BaseProto), [0x01, 0x0E, 0x00] },
        { "message length -1", typeof(BaseProto), [0x01, .. Le32(-1), .. MsgId(100)] },
        { "message length past the payload", typeof(BaseProto), [0x01, .. Lying(15, [.. MsgId(100)])] },
        { "member length -1", typeof(AddTeamProto), Payload(Member("TeamID", Lying(-1, 1, 0, 0, 0))) },
        { "unknown member length -1", typeof(AddTeamProto), Payload(Member("Nope", Lying(-1)), MsgId(100)) },
        { "unknown member past its range", typeof(AddTeamProto), Payload(Member("Nope", Lying(50, 1, 2))) },
        { "name past the record", typeof(AddTeamProto), [0x01, .. Value([0x09, (byte)'M', (byte)'s', (byte)'g', (byte)'I'])] },
        { "name length byte at the very end", typeof(AddTeamProto), [0x01, .. Value([.. MsgId(100), 0x05])] },
        { "int32 of 2 bytes", typeof(AddTeamProto), Payload(Member("TeamID", Value([1, 0]))) },
        { "int64 of 4 bytes", typeof(SelfStateProto), Payload(Member("Merit", I32(1))) },
        { "list of 3 bytes", typeof(SelfStateProto), Payload(Member("Builders", Value([0, 0, 0]))) },
        { "list count 3, two fit", typeof(Rank_SProto), Payload(Member("RankList", Value(Le32(3), RankRow(1, "a", 1), RankRow(2, "b", 2)))) },
        { "list element length -1", typeof(Rank_SProto), Payload(Member("RankList", Value(Le32(1), Lying(-1)))) },
        { "element longer than its list", typeof(Rank_SProto), Payload(Member("RankList", Value(Le32(1), Lying(40, 1, 2, 3, 4))), Member("Pad", Value(new byte[64])), MsgId(1)) },
        { "record member longer than its record", typeof(Rank_SProto), Payload(Member("Me", Record(Member("Rank", Lying(8, 1, 0, 0, 0)))), MsgId(1)) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_payloads_fail_with_the_codec_error(string name, Type target, byte[] payload)
    {
        var failure = Assert.Throws<MessageCodecException>(() => MessageCodec.Decode(payload, target));

        Assert.False(string.IsNullOrEmpty(failure.Message), name);
    }

    /// <summary>
    /// The marker is judged by the first byte: the empty payload has none, and the others begin
    /// with 0x02 or 0x00 where 0x01 is needed.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x02, 0x0E, 0x00, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x00 })]
    public void A_missing_or_wrong_marker_fails_with_the_stream_error(byte[] payload)
    {
        var failure = Assert.Throws<MessageCodecException>(() => MessageCodec.Decode<BaseProto>(payload));

        Assert.Equal("数据流解析错误", failure.Message);
    }

    /// <summary>
    /// The count claims 200 million rows and one is present. List space reserved from that count
    /// would take 8 bytes per reference in a 64-bit process, about 1.6 GB. The counter covers the
    /// current thread only, so tests running on other threads do not disturb the limit of 64 KiB.
    /// </summary>
    [Fact]
    public void A_false_element_count_reserves_nothing()
    {
        byte[] payload = Payload(Member("RankList", Value(Le32(200_000_000), RankRow(1, "a", 1))));
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<MessageCodecException>(() => MessageCodec.Decode<Rank_SProto>(payload));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }
}
