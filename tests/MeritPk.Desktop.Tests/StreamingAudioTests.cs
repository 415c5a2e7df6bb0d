/*
 * Tests streamed Ogg playback in three layers: OggStream decoding into PCM buffers, StreamVoice
 * feeding them to an output, and DeviceAudioBackend managing voices. WholeDecode gives the
 * reference bytes that streamed or heard sound must equal. No sound device or thread is involved:
 * FakePcmOutput.Frame moves the device on, and decoding work runs inline or waits in a queue until
 * the test runs it. That makes every interleaving of device and decoder repeatable.
 */
using MeritPk.Desktop.Audio;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Time;
using NVorbis;

namespace MeritPk.Desktop.Tests;

public sealed class StreamingAudioTests
{
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    private static readonly byte[] Tone = Fixture("tone.ogg");
    private static readonly byte[] Stereo = Fixture("stereo.ogg");

    /// <summary>The file decoded in one go, in large reads, as a reference for the buffered stream.</summary>
    private static byte[] WholeDecode(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data), closeOnDispose: true);
        // TotalSamples counts per channel, while ReadSamples fills interleaved values, hence the
        // product.
        var samples = new float[reader.TotalSamples * reader.Channels];
        // One read may return less than was asked for, so reading goes on until it gives 0.
        int total = 0, read;
        while ((read = reader.ReadSamples(samples, total, samples.Length - total)) > 0) total += read;
        var pcm = new byte[total * 2];
        // The cast drops the fraction: 0.25 × 32767 = 8191.75 becomes 8191. The comparison is byte
        // for byte, so OggStream has to scale, clamp and round in the same way.
        for (int i = 0; i < total; i++) BitConverter.TryWriteBytes(pcm.AsSpan(2 * i), (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue));
        return pcm;
    }

    /// <summary>All the PCM the stream hands out, buffer by buffer.</summary>
    internal static (byte[] Pcm, int SampleRate, int Channels) ReadStream(byte[] data, int bufferFrames)
    {
        using var stream = new OggStream(data, bufferFrames);
        var pcm = new MemoryStream();
        var buffer = new byte[stream.BufferBytes];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            // Each buffer must end on a whole frame, 2 bytes per channel; a split one would swap
            // or garble the channels of what follows.
            Assert.Equal(0, read % (2 * stream.Channels));
            pcm.Write(buffer, 0, read);
        }
        Assert.True(stream.Ended);
        // Reading past the end keeps giving 0 rather than failing.
        Assert.Equal(0, stream.Read(buffer));
        return (pcm.ToArray(), stream.SampleRate, stream.Channels);
    }

    // A shipped tune, for a long stream at the size the game plays in.
    private static string AssetPath(string path) => Path.Combine(ResourceStore.FindAssetsFolder(), path);

    /// <summary>
    /// Buffer sizes run from a single frame, through 2000 (the whole tone at once) and the uneven
    /// 37, to about a quarter second of a shipped tune (5512 of 22050).
    /// </summary>
    [Theory]
    [InlineData("tone.ogg", 8000, 1, 1)]
    [InlineData("tone.ogg", 8000, 1, 2000)]
    [InlineData("stereo.ogg", 11025, 2, 37)]
    [InlineData("stereo.ogg", 11025, 2, 100_000)]
    [InlineData("Sound/bgm1.ogg", 22050, 1, 5512)]
    public void Buffers_handed_out_join_into_the_whole_file_decode(string fixture, int sampleRate, int channels, int bufferFrames)
    {
        byte[] data = fixture.StartsWith("Sound/", StringComparison.Ordinal) ? File.ReadAllBytes(AssetPath(fixture)) : Fixture(fixture);
        Assert.Equal((sampleRate, channels), OggStream.ReadFormat(data));

        (byte[] pcm, int rate, int count) = ReadStream(data, bufferFrames);
        Assert.Equal((sampleRate, channels), (rate, count));
        Assert.Equal(WholeDecode(data), pcm);
    }

    [Fact]
    public void The_tone_fixture_streams_a_quarter_second_at_a_quarter_of_full_scale()
    {
        (byte[] pcm, _, _) = ReadStream(Tone, 512);
        // A quarter second at 8000 Hz is 2000 mono samples of 2 bytes, 4000 in all.
        Assert.Equal(2000 * 2, pcm.Length);
        short peak = 0;
        for (int i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(pcm, i)));
        // A quarter of full scale is about 8192; the wide range leaves room for the loss in Vorbis
        // coding.
        Assert.InRange(peak, 6000, 10000);
    }

    /// <summary>
    /// A StreamVoice on a fake output, with the test in the worker's place. With decodeAtOnce
    /// false, decoding runs wait in Work until RunWork, so a test decides how far the decoder lags.
    /// </summary>
    private sealed class VoiceRig
    {
        public readonly Queue<Action> Work = new();
        /// <summary>
        /// One entry per call of the ended callback: null for a tune played out or stopped, the
        /// exception for a failed decoder.
        /// </summary>
        public readonly List<Exception?> Endings = [];
        /// <summary>
        /// Set when the voice opens its decoder in a work run, so it is null before that, and stays
        /// null when a test passes its own open.
        /// </summary>
        public OggStream? Stream;
        public FakePcmOutput Output = null!;
        public StreamVoice Voice = null!;

        public static VoiceRig Start(byte[] data, bool decodeAtOnce, int bufferFrames = 200, Func<OggStream>? open = null)
        {
            var rig = new VoiceRig();
            (int rate, int channels) = OggStream.ReadFormat(data);
            rig.Output = new FakePcmOutput(rate, channels);
            // The callbacks capture the rig, as the voice does not exist yet. An ending reported
            // from inside the constructor would fail Assert.Same, because rig.Voice is still null
            // then.
            rig.Voice = new StreamVoice(
                open ?? (() => rig.Stream = new OggStream(data, bufferFrames)),
                rig.Output, rate, channels,
                work => { if (decodeAtOnce) work(); else rig.Work.Enqueue(work); },
                (voice, failure) => { Assert.Same(rig.Voice, voice); rig.Endings.Add(failure); });
            return rig;
        }

        /// <summary>
        /// Also runs work that is queued while the queue is being emptied.
        /// </summary>
        public void RunWork()
        {
            // One decoding run at a time: the decoder is never shared between two.
            Assert.True(Work.Count <= 1);
            while (Work.TryDequeue(out Action? work)) work();
        }
    }

    [Fact]
    public void A_voice_plays_while_buffers_sound_and_ends_once_the_last_has_played_out()
    {
        byte[] whole = WholeDecode(Stereo);
        VoiceRig rig = VoiceRig.Start(Stereo, decodeAtOnce: true);

        // Until the last byte is heard the voice must count as playing, even when the decoder has
        // long finished.
        while (rig.Output.Heard.Length < whole.Length)
        {
            Assert.True(rig.Voice.IsPlaying);
            Assert.Empty(rig.Endings);
            rig.Output.Frame();
        }
        Assert.False(rig.Voice.IsPlaying);
        Assert.Equal(whole, rig.Output.Heard.ToArray());
        Assert.Equal([null], rig.Endings);
        Assert.True(rig.Stream!.IsDisposed);
        Assert.False(rig.Output.Playing);

        // Late asks, a stop and the release change nothing more; the device voice is let go at the release.
        rig.Output.Play();
        rig.Output.Frame();
        rig.Voice.Stop();
        // Stopping does not dispose of the output; only Release does.
        Assert.False(rig.Output.Disposed);
        rig.Voice.Release();
        Assert.True(rig.Output.Disposed);
        Assert.Equal([null], rig.Endings);
        Assert.Equal(whole, rig.Output.Heard.ToArray());
    }

    [Fact]
    public void A_decoder_that_is_behind_gets_short_silences_queued_until_its_buffers_are_ready()
    {
        byte[] whole = WholeDecode(Tone);
        VoiceRig rig = VoiceRig.Start(Tone, decodeAtOnce: false);

        // The device asks before the worker has opened the file: silence keeps it asking.
        rig.Output.Frame();
        rig.Output.Frame();
        Assert.True(rig.Voice.IsPlaying);
        Assert.Equal(1, rig.Output.PendingBufferCount);
        // Expected silence is what was heard so far plus the one buffer still pending: 8000 / 50 =
        // 160 samples of 2 bytes, 320 bytes or 20 ms.
        long silence = rig.Output.Heard.Length + 8000 / 50 * 2;

        while (rig.Voice.IsPlaying)
        {
            // The worker runs before each frame, so after the first silence no more is needed and
            // the tune follows without a gap.
            rig.RunWork();
            rig.Output.Frame();
        }
        byte[] heard = rig.Output.Heard.ToArray();
        Assert.Equal(silence + whole.Length, heard.Length);
        Assert.All(heard[..(int)silence], b => Assert.Equal(0, b));
        Assert.Equal(whole, heard[(int)silence..]);
        Assert.Equal([null], rig.Endings);
        Assert.True(rig.Stream!.IsDisposed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_voice_is_silent_at_once_and_its_decoder_is_let_go_even_while_decoding(bool workerBusy)
    {
        VoiceRig rig = VoiceRig.Start(Stereo, decodeAtOnce: false);
        rig.RunWork();
        // Playing a frame makes the voice ask for more, which queues a second decoding run. The
        // busy case leaves that run waiting; the other finishes it before the stop.
        rig.Output.Frame();
        Assert.True(rig.Output.PendingBufferCount > 0);
        if (!workerBusy) rig.RunWork();

        rig.Voice.Stop();
        Assert.False(rig.Voice.IsPlaying);
        Assert.False(rig.Output.Playing);
        Assert.Equal([null], rig.Endings);
        // With no run outstanding, Stop closes the decoder itself; otherwise it leaves that to the
        // run, which may still be using it.
        Assert.Equal(!workerBusy, rig.Stream!.IsDisposed);

        // A decoding run still under way stops early and closes the decoder itself.
        rig.RunWork();
        Assert.True(rig.Stream.IsDisposed);
        rig.Voice.Stop();
        Assert.Single(rig.Endings);
    }

    [Fact]
    public void A_decoder_failing_on_the_worker_ends_the_voice_with_the_error_on_the_game_thread()
    {
        VoiceRig rig = VoiceRig.Start(Tone, decodeAtOnce: false, open: () => throw new InvalidDataException("bad setup header"));
        rig.Output.Frame();
        rig.RunWork();
        // The failure is only noted in the work run; the voice goes on until the next frame, where
        // the callback reports it.
        Assert.True(rig.Voice.IsPlaying);
        Assert.Empty(rig.Endings);

        rig.Output.Frame();
        rig.RunWork();
        Assert.False(rig.Voice.IsPlaying);
        Exception failure = Assert.Single(rig.Endings)!;
        Assert.Equal("bad setup header", failure.Message);
        // A failed voice asks for no further decoding.
        Assert.Empty(rig.Work);
    }

    /// <summary>
    /// The whole backend over fake outputs, with decoding run inline on the calling thread.
    /// </summary>
    internal sealed class Rig : IDisposable
    {
        public readonly ManualClock Clock = new();
        public readonly MemoryLog Log = new();
        public readonly List<FakePcmOutput> Outputs = [];
        public readonly DeviceAudioBackend Audio;

        public Rig() => Audio = new DeviceAudioBackend(Clock, Log, ClipDecoder.Decode, Open, work => work());

        /// <summary>
        /// Outputs are kept in the order they were opened, so a test finds the first tune's at
        /// index 0.
        /// </summary>
        private FakePcmOutput Open(int rate, int channels)
        {
            var output = new FakePcmOutput(rate, channels);
            Outputs.Add(output);
            return output;
        }

        public void Frames(int count)
        {
            // Goes over a copy, so an output opened during a frame cannot break the loop.
            for (int i = 0; i < count; i++)
                foreach (FakePcmOutput output in Outputs.ToArray()) output.Frame();
        }

        public void Dispose() => Audio.Dispose();
    }

    [Fact]
    public void The_backend_lets_go_of_each_ended_tune_at_the_next_play_and_of_all_when_disposed()
    {
        var rig = new Rig();
        // The clips bear the paths of tunes but hold the small fixtures, which play out within a
        // few frames.
        AudioClip tone = AudioClip.FromFile("Sound/bgm1", ".ogg", Tone);
        AudioClip stereo = AudioClip.FromFile("Sound/bgm2", ".ogg", Stereo);

        IAudioVoice first = rig.Audio.Play(tone);
        rig.Frames(100);
        Assert.False(first.IsPlaying);
        Assert.Equal(WholeDecode(Tone), rig.Outputs[0].Heard.ToArray());
        // An ended voice keeps its output until the next Play clears it away.
        Assert.False(rig.Outputs[0].Disposed);

        IAudioVoice second = rig.Audio.Play(stereo);
        Assert.True(rig.Outputs[0].Disposed);
        Assert.Equal((11025, 2), (rig.Outputs[1].SampleRate, rig.Outputs[1].Channels));
        rig.Frames(1);
        Assert.True(second.IsPlaying);

        rig.Dispose();
        Assert.False(second.IsPlaying);
        Assert.True(rig.Outputs[1].Disposed);
        // Neither a normal ending nor disposal in mid-tune may log anything.
        Assert.Empty(rig.Log.Lines);
    }
}
