/*
 * Compares the game's message codec with MessagePack on equal content, in four categories: encode
 * and decode, for each of two messages. Setup encodes both messages with both serializers before
 * anything is timed. The encode methods then work on the message fields and the decode methods on
 * those stored payloads, so each direction is measured alone.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MessagePack;

namespace MeritPk.Benchmarks.Net;

/// <summary>Encode and decode of the running match state and of a full world feed, beside MessagePack with string keys.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessageCodecBenchmarks
{
    private readonly WorldStateProto _state = BenchMessages.WorldState();
    /// <summary>
    /// Converted from a second WorldState() result, so the two sides compare fairly only while
    /// ToPeer carries over each member.
    /// </summary>
    private readonly PeerWorldStateProto _peerState = BenchMessages.ToPeer(BenchMessages.WorldState());
    private readonly WorldOrderProto _order = BenchMessages.WorldOrder();
    private readonly PeerWorldOrderProto _peerOrder = BenchMessages.ToPeer(BenchMessages.WorldOrder());
    private byte[] _statePayload = [];
    private byte[] _peerStatePayload = [];
    private byte[] _orderPayload = [];
    private byte[] _peerOrderPayload = [];

    [GlobalSetup]
    public void Setup()
    {
        // Each format decodes bytes from its own encoder, as the two layouts are not
        // interchangeable. Until this has run the payload fields are empty arrays, so a new decode
        // benchmark needs its payload filled here.
        _statePayload = MessageCodec.Encode(_state);
        _peerStatePayload = MessagePackSerializer.Serialize(_peerState);
        _orderPayload = MessageCodec.Encode(_order);
        _peerOrderPayload = MessagePackSerializer.Serialize(_peerOrder);
    }

    [Benchmark, BenchmarkCategory("Encode WorldState")]
    public byte[] Encode_WorldState() => MessageCodec.Encode(_state);

    /// <summary>
    /// BenchmarkDotNet accepts one baseline per logical group; grouping by category is what lets
    /// each category have its own.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode WorldState")]
    public byte[] Encode_WorldState_MessagePack() => MessagePackSerializer.Serialize(_peerState);

    [Benchmark, BenchmarkCategory("Decode WorldState")]
    public WorldStateProto Decode_WorldState() => MessageCodec.Decode<WorldStateProto>(_statePayload);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode WorldState")]
    public PeerWorldStateProto Decode_WorldState_MessagePack() => MessagePackSerializer.Deserialize<PeerWorldStateProto>(_peerStatePayload);

    [Benchmark, BenchmarkCategory("Encode WorldOrder")]
    public byte[] Encode_WorldOrder() => MessageCodec.Encode(_order);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode WorldOrder")]
    public byte[] Encode_WorldOrder_MessagePack() => MessagePackSerializer.Serialize(_peerOrder);

    [Benchmark, BenchmarkCategory("Decode WorldOrder")]
    public WorldOrderProto Decode_WorldOrder() => MessageCodec.Decode<WorldOrderProto>(_orderPayload);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode WorldOrder")]
    public PeerWorldOrderProto Decode_WorldOrder_MessagePack() => MessagePackSerializer.Deserialize<PeerWorldOrderProto>(_peerOrderPayload);
}
