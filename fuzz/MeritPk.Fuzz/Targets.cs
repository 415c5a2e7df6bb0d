using System.Buffers.Binary;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;

namespace MeritPk.Fuzz;

/// <summary>The fuzzed properties: anything but the codec's own failure, or a payload that was never framed, is a crash.</summary>
internal static class Targets
{
    public static readonly IReadOnlyList<Type> MessageClasses = MessageCodec.MessageClasses;

    public static Action<byte[]> Named(string name) => name switch
    {
        "decode" => Decode,
        "feed" => Feed,
        _ => throw new ArgumentException($"no target {name}"),
    };

    /// <summary>The first byte picks the class; the rest is the payload.</summary>
    public static void Decode(byte[] input)
    {
        if (input.Length == 0) return;
        Type messageClass = MessageClasses[input[0] % MessageClasses.Count];
        try
        {
            MessageCodec.Decode(input.AsSpan(1), messageClass);
        }
        catch (MessageCodecException)
        {
            // The one failure allowed.
        }
    }

    /// <summary>The first byte seeds the chunk sizes and the gaps between chunks; the rest is the stream.</summary>
    public static void Feed(byte[] input)
    {
        if (input.Length == 0) return;
        var random = new Random(input[0]);
        byte[] stream = input[1..];
        var clock = new ManualClock();
        var delivered = new List<byte[]>();
        var codec = new FrameCodec(p => delivered.Add(p.ToArray()), new MemoryDiagnosticLog(), clock);
        for (int at = 0; at < stream.Length;)
        {
            int size = Math.Min(stream.Length - at, 1 + random.Next(64));
            clock.Advance(random.NextDouble() * 1.2);
            codec.Feed(stream.AsSpan(at, size));
            at += size;
        }
        int cursor = 0;
        foreach (byte[] payload in delivered) cursor = FramedAt(stream, payload, cursor);
    }

    // Where the payload stands in the stream behind a header holding its length, at or after the cursor.
    private static int FramedAt(byte[] stream, byte[] payload, int cursor)
    {
        for (int at = cursor; at + 4 + payload.Length <= stream.Length; at++)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at)) == payload.Length
                && stream.AsSpan(at + 4, payload.Length).SequenceEqual(payload))
            {
                return at + 4 + payload.Length;
            }
        }
        throw new InvalidOperationException($"a payload of {payload.Length} bytes was never framed");
    }
}
