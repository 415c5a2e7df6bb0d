using System.Runtime.InteropServices;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using Microsoft.Xna.Framework.Audio;

namespace MeritPk.Desktop.Audio;

/// <summary>
/// Plays clips on the sound device through MonoGame: WAV as it is, OGG Vorbis streamed, decoded while it plays.
/// A machine without a sound device makes MonoGame throw when audio is first used; that is caught once,
/// logged, and from then on every clip goes to the silent backend, which still keeps the clips' time.
/// A clip that cannot be decoded is logged once and stays silent; the others still play. While the device
/// opens, the ALSA library's own error lines are held back, so a machine without sound shows the one line
/// of this class instead of a screenful of ALSA's.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "no sound device: the game runs without sound";

    private readonly IGameLog _log;
    private readonly SilentAudioBackend _silent;
    private readonly Func<AudioClip, SoundEffect> _decode;
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = [];
    private readonly List<SoundEffectInstance> _instances = [];
    private readonly Func<int, int, IPcmOutput> _openOutput;
    private readonly Action<Action> _runInBackground;
    private readonly List<StreamVoice> _streams = [];
    private readonly HashSet<AudioClip> _unplayableStreams = [];
    private bool _noDevice;
    private bool _deviceTried;

    public DeviceAudioBackend(IClock clock, IGameLog log)
        : this(clock, log, ClipDecoder.Decode)
    {
    }

    /// <param name="decode">Makes a device sound of a clip; throws NoAudioHardwareException without a device.</param>
    internal DeviceAudioBackend(IClock clock, IGameLog log, Func<AudioClip, SoundEffect> decode)
        : this(clock, log, decode, (rate, channels) => new DevicePcmOutput(rate, channels), RunOnThreadPool)
    {
    }

    /// <param name="openOutput">Makes a streaming device voice of a sample rate and channel count; throws like <paramref name="decode"/>.</param>
    /// <param name="runInBackground">Runs stream decoding off the game's thread.</param>
    internal DeviceAudioBackend(IClock clock, IGameLog log, Func<AudioClip, SoundEffect> decode, Func<int, int, IPcmOutput> openOutput, Action<Action> runInBackground)
    {
        _log = log;
        _silent = new SilentAudioBackend(clock);
        _decode = decode;
        _openOutput = openOutput;
        _runInBackground = runInBackground;
    }

    /// <summary>True once the device turned out to be missing.</summary>
    public bool IsSilent => _noDevice;

    public IAudioVoice Play(AudioClip clip)
    {
        if (_noDevice) return _silent.Play(clip);
        if (_deviceTried) return PlayOnDevice(clip);
        // The first play opens the device.
        _deviceTried = true;
        using (AlsaErrors.Quiet()) return PlayOnDevice(clip);
    }

    private IAudioVoice PlayOnDevice(AudioClip clip)
    {
        try
        {
            ReleaseEndedStreams();
            if (clip.Format == AudioFormat.Ogg) return Stream(clip) ?? _silent.Play(clip);
            if (Effect(clip) is not SoundEffect effect) return _silent.Play(clip);
            DisposeFinished();
            SoundEffectInstance instance = effect.CreateInstance();
            _instances.Add(instance);
            instance.Play();
            return new DeviceVoice(instance);
        }
        catch (Exception e) when (IsMissingDevice(e))
        {
            GoSilent();
            return _silent.Play(clip);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped, like a device would drop it.
            return _silent.Play(clip);
        }
    }

    // MonoGame reports a missing device itself, or wrapped in the failed start of its audio classes.
    private static bool IsMissingDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException || (e is TypeInitializationException { InnerException: { } inner } && IsMissingDevice(inner));

    private SoundEffect? Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out SoundEffect? known)) return known;
        SoundEffect? effect = null;
        try
        {
            effect = _decode(clip);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException or EndOfStreamException)
        {
            ReportUnplayable(clip, e);
        }
        _effects[clip] = effect;
        return effect;
    }

    private void ReportUnplayable(AudioClip clip, Exception e) => _log.Log($"sound {clip.Name} cannot be played: {e.Message}");

    // A clip found broken once, on opening or later while decoding, stays silent from then on.
    private StreamVoice? Stream(AudioClip clip)
    {
        if (_unplayableStreams.Contains(clip)) return null;
        int sampleRate, channels;
        try
        {
            (sampleRate, channels) = OggStream.ReadFormat(clip.Data);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            StreamEnded(clip, e);
            return null;
        }
        IPcmOutput output = _openOutput(sampleRate, channels);
        try
        {
            int bufferFrames = (int)(sampleRate * StreamVoice.BufferSeconds);
            var voice = new StreamVoice(() => new OggStream(clip.Data, bufferFrames), output, sampleRate, channels, _runInBackground, (_, failure) => StreamEnded(clip, failure));
            _streams.Add(voice);
            return voice;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    private void StreamEnded(AudioClip clip, Exception? failure)
    {
        if (failure is not null && _unplayableStreams.Add(clip)) ReportUnplayable(clip, failure);
    }

    // An ended stream's device voice is disposed here, never from inside the device's own event that ended it.
    private void ReleaseEndedStreams()
    {
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            if (_streams[i].IsPlaying) continue;
            _streams[i].Release();
            _streams.RemoveAt(i);
        }
    }

    private static void RunOnThreadPool(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static work => work(), work, preferLocal: false);

    private void GoSilent()
    {
        _noDevice = true;
        _log.Log(NoDeviceMessage);
        DisposeEffects();
    }

    // Each play holds a device voice until it is disposed; finished ones are let go at the next play.
    private void DisposeFinished()
    {
        for (int i = _instances.Count - 1; i >= 0; i--)
        {
            SoundEffectInstance instance = _instances[i];
            if (instance.IsDisposed || instance.State == SoundState.Stopped)
            {
                instance.Dispose();
                _instances.RemoveAt(i);
            }
        }
    }

    private void DisposeEffects()
    {
        foreach (SoundEffectInstance instance in _instances) instance.Dispose();
        _instances.Clear();
        foreach (StreamVoice stream in _streams) stream.Release();
        _streams.Clear();
        foreach (SoundEffect? effect in _effects.Values) effect?.Dispose();
        _effects.Clear();
    }

    public void Dispose() => DisposeEffects();

    /// <summary>
    /// ALSA prints its errors to standard error through a handler of its own; the sound library loads ALSA by
    /// the same name, so a handler set here is the one it uses. Without ALSA there is nothing to quiet.
    /// </summary>
    private static class AlsaErrors
    {
        private const string Library = "libasound.so.2";

        // Held for the life of the process: ALSA keeps the pointer.
        private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
        private static readonly IntPtr IgnorePointer = Marshal.GetFunctionPointerForDelegate(Ignore);

        // ALSA calls it with printf-style arguments after these; the C calling convention lets a handler leave them unread.
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

        public static Scope Quiet() => OperatingSystem.IsLinux() && SetHandler(IgnorePointer) ? new Scope(true) : default;

        private static bool SetHandler(IntPtr handler)
        {
            try
            {
                return snd_lib_error_set_handler(handler) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        [DllImport(Library)]
        private static extern int snd_lib_error_set_handler(IntPtr handler);

        /// <summary>Gives ALSA its own handler back, so later errors show as usual.</summary>
        public readonly struct Scope(bool set) : IDisposable
        {
            public void Dispose()
            {
                if (set) SetHandler(IntPtr.Zero);
            }
        }
    }

    private sealed class DeviceVoice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            if (!instance.IsDisposed) instance.Stop();
        }
    }
}
