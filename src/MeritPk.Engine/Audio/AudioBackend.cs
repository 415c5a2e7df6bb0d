using MeritPk.Engine.Time;

namespace MeritPk.Engine.Audio;

/// <summary>What plays sound: the desktop's device, or silence.</summary>
public interface IAudioBackend
{
    /// <summary>Starts playing the clip once.</summary>
    IAudioVoice Play(AudioClip clip);
}

/// <summary>One play of a clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    void Stop();
}

/// <summary>
/// Plays nothing, but keeps time: a voice "plays" for its clip's length on the clock, so code that waits
/// for the end of a clip behaves as with a sound device. For tests and machines without one.
/// </summary>
public sealed class SilentAudioBackend(IClock clock) : IAudioBackend
{
    public List<AudioClip> Played { get; } = [];

    public IAudioVoice Play(AudioClip clip)
    {
        Played.Add(clip);
        return new SilentVoice(clock, clock.Now + clip.LengthSeconds);
    }

    private sealed class SilentVoice(IClock clock, double end) : IAudioVoice
    {
        private bool _stopped;

        public bool IsPlaying => !_stopped && clock.Now < end;

        public void Stop() => _stopped = true;
    }
}
