/*
 * Stresses the message decoder with damaged payloads and the frame decoder with streams cut at
 * random places. RandomStream returns a framed stream with the payloads expected back, Mutate
 * damages bytes, and Chunks splits a stream into uneven pieces. Valid streams must deliver their
 * payloads exactly, while AssertFramed checks damaged ones against the damaged bytes. One seeded
 * Random drives each test case, so an added or reordered draw changes the later inputs of that
 * seed.
 */
using System.Buffers.Binary;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Net;

/// <summary>Mutated payloads and randomly cut streams, from fixed seeds: malformed input never escapes as anything but the codec's own failure.</summary>
public class RandomizedCodecTests
{
    /// <summary>
    /// Mutate writes these over 4 bytes at a random place. Where one lands on a length or count, it
    /// can make it negative, too small or far too large.
    /// </summary>
    private static readonly int[] Interesting = [-1, 0, 1, 3, 4, 8, int.MaxValue, int.MinValue, 0x7FFF, 200_000_000];

    private static byte[] Mutate(byte[] valid, Random random)
    {
        // Edits a copy, because the decoding test draws the same valid payloads again and again.
        var bytes = new List<byte>(valid);
        int edits = 1 + random.Next(4);
        // Makes 1 to 4 edits but stops once a removal has emptied the list, since no index is left
        // to edit.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(6))); break;
                case 3: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(6)).Select(_ => (byte)random.Next(256))); break;
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    // With fewer than 4 bytes left the edit is used up without a change. The break
                    // leaves the switch, not the loop.
                    if (at + 4 > bytes.Count) break;
                    var word = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, Interesting[random.Next(Interesting.Length)]);
                    for (int i = 0; i < 4; i++) bytes[at + i] = word[i];
                    break;
            }
        }
        return [.. bytes];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Decoding_mutated_payloads_returns_or_fails_with_the_codec_error(int seed)
    {
        var random = new Random(seed);
        byte[][] valid = ProtoFixture.MessageClasses
            .Select(c => MessageCodec.Encode((BaseProto)ProtoFixture.Filled(c, seed)))
            .Append(MessageCodec.Encode(MessageCodecTests.WorldStateExample()))
            .ToArray();

        for (int i = 0; i < 6000; i++)
        {
            byte[] payload = Mutate(valid[random.Next(valid.Length)], random);
            // The target is drawn independently of the payload, so messages are also decoded as
            // classes they were not written from. A normal return is accepted, since an edit can
            // leave the message readable.
            Type target = ProtoFixture.MessageClasses[random.Next(ProtoFixture.MessageClasses.Length)];
            try
            {
                MessageCodec.Decode(payload, target);
            }
            catch (MessageCodecException)
            {
            }
            catch (Exception other)
            {
                // The hex text allows the failing input to be replayed on its own, without the
                // draws before it.
                Assert.Fail($"seed {seed}, input {i}, as {target.Name}: {other.GetType().Name} on {Convert.ToHexString(payload)}");
            }
        }
    }

    private static (byte[] Stream, List<byte[]> Payloads) RandomStream(Random random)
    {
        var payloads = new List<byte[]>();
        var stream = new List<byte>();
        int frames = 1 + random.Next(12);
        for (int f = 0; f < frames; f++)
        {
            // About one payload in ten is empty and one in ten has 10,000 to 29,999 bytes; the
            // others have 0 to 299.
            int length = random.Next(10) switch { 0 => 0, 1 => 10_000 + random.Next(20_000), _ => random.Next(300) };
            var payload = new byte[length];
            random.NextBytes(payload);
            payloads.Add(payload);
            stream.AddRange(FrameCodec.Frame(payload));
        }
        return ([.. stream], payloads);
    }

    private static List<byte[]> Chunks(byte[] stream, Random random)
    {
        var chunks = new List<byte[]>();
        for (int at = 0; at < stream.Length;)
        {
            // About a third of the chunks have 1 to 6 bytes, which can cut through a 4-byte frame
            // header. The others reach 10,240, so a long frame can need several. A size is at
            // least 1, so the loop ends.
            int size = random.Next(3) == 0 ? 1 + random.Next(6) : 1 + random.Next(10_240);
            size = Math.Min(size, stream.Length - at);
            chunks.Add(stream[at..(at + size)]);
            at += size;
        }
        return chunks;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Every_chunking_of_a_valid_stream_delivers_exactly_its_payloads(int seed)
    {
        var random = new Random(seed);
        var clock = new ManualClock();
        var log = new MemoryDiagnosticLog();
        for (int i = 0; i < 1500; i++)
        {
            (byte[] stream, List<byte[]> payloads) = RandomStream(random);
            // A last empty frame waits for the next byte: a trailing frame flushes it.
            stream = [.. stream, .. FrameCodec.Frame([7])];
            payloads.Add([7]);
            var delivered = new List<byte[]>();
            // A new codec per stream starts without leftover bytes, and ToArray keeps a copy that
            // outlives the callback. The log is shared by the 1500 streams, so the check after the
            // loop covers them together.
            var codec = new FrameCodec(p => delivered.Add(p.ToArray()), log, clock);

            foreach (byte[] chunk in Chunks(stream, random))
            {
                clock.Advance(random.NextDouble());
                codec.Feed(chunk);
            }

            Assert.Equal(payloads, delivered);
        }
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Corrupted_streams_never_throw_and_deliver_only_framed_bytes(int seed)
    {
        var random = new Random(seed);
        var clock = new ManualClock();
        for (int i = 0; i < 1500; i++)
        {
            // The list of original payloads is dropped, because a damaged header or body can
            // change what is rightly delivered.
            byte[] stream = Mutate(RandomStream(random).Stream, random);
            var delivered = new List<byte[]>();
            var codec = new FrameCodec(p => delivered.Add(p.ToArray()), new MemoryDiagnosticLog(), clock);

            foreach (byte[] chunk in Chunks(stream, random))
            {
                // Steps can exceed 1 here, while in the valid-stream test they stay below 1 and
                // the log must remain empty.
                clock.Advance(random.NextDouble() * 1.3);
                codec.Feed(chunk);
            }

            AssertFramed(stream, delivered, $"seed {seed}, stream {i}");
        }
    }

    // Each payload, in order, stands in the stream behind a header that holds its length.
    private static void AssertFramed(byte[] stream, List<byte[]> delivered, string what)
    {
        // Each search starts where the previous match ended, so matches keep their order and do
        // not overlap, while unmatched bytes between them are allowed. For example, the payload
        // [7] matches 01 00 00 00 07 at position 0 and moves the cursor to 5.
        int cursor = 0;
        foreach (byte[] payload in delivered)
        {
            int found = -1;
            for (int at = cursor; at + 4 + payload.Length <= stream.Length; at++)
            {
                if (BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at)) != payload.Length) continue;
                if (!stream.AsSpan(at + 4, payload.Length).SequenceEqual(payload)) continue;
                found = at;
                break;
            }
            Assert.True(found >= 0, $"{what}: a payload of {payload.Length} bytes was never framed");
            cursor = found + 4 + payload.Length;
        }
    }
}
