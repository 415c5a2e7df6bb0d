/*
 * Compares encoded messages with hand-written bytes and checks that decoding restores the same
 * object. The hex constants fix the layout: the marker 0x01, a little-endian int32 content length,
 * then members made of a name length byte, the name, an int32 value length and the value.
 * WorkedExamples pairs these constants with objects, so an object and its hex must change
 * together. Round trips over the objects that ProtoFixture fills extend the check to the codec's
 * registered classes.
 */
using System.Reflection;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using static MeritPk.Game.Tests.Net.WireBytes;

namespace MeritPk.Game.Tests.Net;

public class MessageCodecTests
{
    /// <summary>
    /// The content length 0x0E is 14: 1 for the name length, 5 for "MsgID", 4 for the value length
    /// and 4 for the value 100 (0x64). With the marker and the length in front, the message has 19
    /// bytes.
    /// </summary>
    internal const string HeartbeatHex = "01 0E000000 05 4D73674944 04000000 64000000";

    /// <summary>
    /// The content length 0x1A is 26: 1 + 4 + 4 + 3 = 12 for Chat and 14 for MsgID.
    /// Empty_text_travels_as_length_zero replaces parts of this string, so its spacing matters.
    /// </summary>
    internal const string ShoutAbcHex = "01 1A000000 04 43686174 03000000 616263 05 4D73674944 04000000 79270000";

    /// <summary>
    /// The value of Team1Rank has 0x31 = 49 bytes: 4 for the count, 4 for the element length and
    /// 0x29 = 41 for the record, which carries no marker. The empty Team2Rank still travels, as a
    /// 4-byte value holding count 0.
    /// </summary>
    internal const string WorldStateHex =
        "01 EB000000" +
        "09 54696D655374616D70 08000000 0100000000000000" +
        "07 54696D65536563 04000000 1E000000" +
        "0A 5465616D314D65726974 08000000 F401000000000000" +
        "0A 5465616D324D65726974 08000000 2C01000000000000" +
        "0F 5465616D314D657269745370656564 08000000 1400000000000000" +
        "0F 5465616D324D657269745370656564 08000000 0A00000000000000" +
        "09 5465616D3152616E6B 31000000 01000000" +
        "29000000" +
        "04 52616E6B 04000000 01000000" +
        "04 526F6C65 01000000 41" +
        "05 4D65726974 08000000 F401000000000000" +
        "09 5465616D3252616E6B 04000000 00000000" +
        "05 4D73674944 04000000 214E0000";

    internal static WorldStateProto WorldStateExample() => new()
    {
        TimeStamp = 1,
        TimeSec = 30,
        Team1Merit = 500,
        Team2Merit = 300,
        Team1MeritSpeed = 20,
        Team2MeritSpeed = 10,
        Team1Rank = [new RankInfo { Rank = 1, Role = "A", Merit = 500 }],
    };

    public static TheoryData<string, BaseProto, string> WorkedExamples() => new()
    {
        { "heartbeat", new BaseProto(), HeartbeatHex },
        { "shout", new ShoutingProto { Chat = "abc" }, ShoutAbcHex },
        { "world state", WorldStateExample(), WorldStateHex },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_examples_encode_to_their_bytes_and_decode_back(string name, BaseProto message, string hex)
    {
        byte[] expected = Hex(hex);

        byte[] payload = MessageCodec.Encode(message);

        Assert.True(expected.AsSpan().SequenceEqual(payload), $"{name}: {Convert.ToHexString(payload)}");
        // Decodes to the runtime class, because AssertSame demands equal types and walks the
        // members of that class.
        ProtoFixture.AssertSame(message, MessageCodec.Decode(payload, message.GetType()));
    }

    [Fact]
    public void World_state_example_is_240_bytes_and_reads_as_20001_through_the_base()
    {
        byte[] payload = MessageCodec.Encode(WorldStateExample());

        Assert.Equal(240, payload.Length);
        // BaseProto knows only MsgID, so the decoder has to step over the other members to reach
        // it at the end. Its bytes 214E0000 are 0x4E21 = 20001.
        Assert.Equal(ProtoMSG.WorldState, MessageCodec.Decode<BaseProto>(payload).MsgID);
    }

    /// <summary>
    /// The sizes follow from the layout: a bare message has 19 bytes, and AddTeamProto adds 1 + 6 +
    /// 4 + 4 = 15 for TeamID, which gives 34.
    /// </summary>
    public static TheoryData<BaseProto, int> RequestSizes() => new()
    {
        { new ShoutingProto(), 28 },
        { new AddTeamProto(), 34 },
        { new BuilderProto(), 37 },
        { new UsePropProto(), 30 },
        { new RewardVideoProto(), 19 },
        { new RankProto(), 19 },
        { new BaseProto(), 19 },
    };

    [Theory]
    [MemberData(nameof(RequestSizes))]
    public void Fresh_requests_have_their_sizes(BaseProto message, int size) =>
        Assert.Equal(size, MessageCodec.Encode(message).Length);

    /// <summary>
    /// Without the three bytes of "abc" the content length falls from 26 (0x1A) to 23 (0x17), but
    /// the Chat member is still written.
    /// </summary>
    [Fact]
    public void Empty_text_travels_as_length_zero() =>
        Assert.Equal(Hex(ShoutAbcHex.Replace("1A000000", "17000000", StringComparison.Ordinal)
            .Replace("03000000 616263", "00000000", StringComparison.Ordinal)), MessageCodec.Encode(new ShoutingProto()));

    [Theory]
    [MemberData(nameof(ProtoFixture.MessageClassData), MemberType = typeof(ProtoFixture))]
    public void Every_message_class_round_trips_every_member(Type messageClass)
    {
        object message = ProtoFixture.Filled(messageClass);

        byte[] payload = MessageCodec.Encode((BaseProto)message);
        BaseProto decoded = MessageCodec.Decode(payload, messageClass);

        ProtoFixture.AssertSame(message, decoded);
        Assert.Equal(payload, MessageCodec.Encode(decoded));
    }

    [Theory]
    [MemberData(nameof(ProtoFixture.MessageClassData), MemberType = typeof(ProtoFixture))]
    public void Wire_order_is_the_declared_order_then_MsgID(Type messageClass)
    {
        // MsgID is filtered out and then appended, so it is expected once and last whether or not
        // the class declares it itself.
        string[] declared = messageClass.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(p => p.Name).Where(n => n != "MsgID").Append("MsgID").ToArray();
        object instance = Activator.CreateInstance(messageClass)!;

        // The slice skips the marker and the 4-byte length, so the walk starts at the first name
        // length byte.
        string[] written = MemberNames(MessageCodec.Encode((BaseProto)instance).AsSpan(5));

        Assert.Equal(declared, written);
    }

    /// <summary>
    /// A message class added to the assembly without a table in the codec fails here. BaseProto
    /// counts too, since a type is assignable to itself.
    /// </summary>
    [Fact]
    public void Every_message_class_of_the_game_has_a_table() =>
        Assert.Equal(
            typeof(BaseProto).Assembly.GetTypes().Where(t => t.IsAssignableTo(typeof(BaseProto))).OrderBy(t => t.Name),
            MessageCodec.MessageClasses.OrderBy(t => t.Name));

    [Fact]
    public void Generic_decode_returns_the_named_class()
    {
        byte[] payload = MessageCodec.Encode(new TeamStateProto { Id = 7, TeamID = 2, Merit = -5, AdCount = 3 });

        TeamStateProto decoded = MessageCodec.Decode<TeamStateProto>(payload);

        Assert.Equal((7, 2, -5L, 3, ProtoMSG.TeamState), (decoded.Id, decoded.TeamID, decoded.Merit, decoded.AdCount, decoded.MsgID));
    }

    [Fact]
    public void Encoding_grows_past_its_first_buffer()
    {
        var order = new WorldOrderProto();
        // '功' takes 3 bytes in UTF-8, so the chat text alone comes to 300 * 40 * 3 = 36,000 bytes.
        for (int i = 0; i < 300; i++) order.Shoutings.Add(new ShoutingData { Chat = new string('功', 40), Role = $"p{i}", Team = 1 + i % 2, Type = i % 2 });

        byte[] payload = MessageCodec.Encode(order);

        Assert.True(payload.Length > 30_000);
        ProtoFixture.AssertSame(order, MessageCodec.Decode<WorldOrderProto>(payload));
    }

    /// <summary>
    /// The name length travels in one byte, so 255 is the longest that fits, and 256 has to fail
    /// instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    public void A_member_name_of_256_bytes_or_more_fails_the_encoding(int nameBytes, bool encodes)
    {
        string name = new('n', nameBytes);
        var table = RecordTable<BaseProto>.Describe().Int32(name, m => m.MsgID, (m, v) => m.MsgID = v).Build();

        if (encodes)
        {
            Assert.Equal(1 + 4 + 1 + nameBytes + 8, MessageCodec.Encode(new BaseProto(), table).Length);
            return;
        }
        var failure = Assert.Throws<MessageCodecException>(() => MessageCodec.Encode(new BaseProto(), table));
        Assert.Equal("属性名：" + name + "超长", failure.Message);
    }

    [Fact]
    public void Unpaired_surrogates_and_malformed_utf8_become_replacement_characters()
    {
        // 0xFF never occurs in UTF-8, and 0xC3 opens a two-byte sequence that the text cuts short,
        // so each becomes one U+FFFD.
        byte[] payload = Payload(Member("Chat", Value([0x61, 0xFF, 0xC3])), MsgId(ProtoMSG.Shouting));

        Assert.Equal("a\uFFFD\uFFFD", MessageCodec.Decode<ShoutingProto>(payload).Chat);
        Assert.Equal("\uFFFD", MessageCodec.Decode<ShoutingProto>(MessageCodec.Encode(new ShoutingProto { Chat = "\uD800" })).Chat);
    }

    /// <summary>
    /// Deriving from BaseProto is not enough to be encoded, and RankInfo, a record used inside
    /// messages, is refused as a target even though the payload is well formed.
    /// </summary>
    [Fact]
    public void Classes_outside_the_protocol_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MessageCodec.Encode(new OutsideProto()));
        Assert.Throws<ArgumentException>(() => MessageCodec.Decode(Hex(HeartbeatHex), typeof(RankInfo)));
    }

    private sealed class OutsideProto : BaseProto;

    /// <summary>
    /// Hops from member to member by the length fields. For the heartbeat the position goes from 0
    /// to 1 after the length byte, to 6 after the name and to 14 after the value, which ends the
    /// loop.
    /// </summary>
    private static string[] MemberNames(ReadOnlySpan<byte> content)
    {
        var names = new List<string>();
        int position = 0;
        while (position < content.Length)
        {
            int length = content[position++];
            names.Add(System.Text.Encoding.UTF8.GetString(content.Slice(position, length)));
            position += length;
            position += 4 + BitConverter.ToInt32(content.Slice(position, 4));
        }
        return [.. names];
    }
}
